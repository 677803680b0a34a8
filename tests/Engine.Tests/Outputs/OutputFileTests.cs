/*
 * Drives OutputFile, WavWriter and Leftovers against real temporary folders, so links, full disks
 * and process ids are the system's own. An output goes through Create, Write and Commit, and only
 * Commit puts the content under the final name. The refusal and full disk tests take a snapshot of
 * the folder, make a call that must throw, and compare with a second snapshot. Temporary files and
 * folders carry a process id in their names, by which the sweeps tell a dead owner's leftovers
 * from a live one's.
 */
namespace Engine.Tests.Outputs;

/// <summary>
/// The one rule for every output: a plain file or nothing at the name, written to a temporary file
/// and renamed, never through a link, never over a device, never half a file, and every other
/// file left as it was.
/// </summary>
public class OutputFileTests
{
    /// <summary>
    /// Taken from HostileNames, so a kind added there is tested here as well.
    /// </summary>
    public static TheoryData<string> Kinds => new(HostileNames.Kinds);

    [RootTheory, MemberData(nameof(Kinds))]
    public void A_name_that_holds_no_plain_file_is_refused_before_and_at_the_write_and_nothing_changes(string kind)
    {
        var dir = HeadlessHost.NewTempFolder();
        try
        {
            File.WriteAllText(Path.Combine(dir, "bystander.txt"), "untouched");
            var path = HostileNames.Plant(dir, "out.bin", kind);
            // Taken after the planting, so the planted entry is itself part of what must not
            // change.
            var before = HostileNames.Snapshot(dir);

            Assert.NotNull(OutputFile.Problem(path));
            var e = Assert.Throws<OutputFileException>(() => OutputFile.Write(path, new byte[3000]));
            Assert.Contains(path, e.Message);
            // The sound writer must refuse in its constructor, before any samples are rendered for
            // it.
            Assert.Throws<OutputFileException>(() => new WavWriter(path, 8000));

            Assert.Equal(before, HostileNames.Snapshot(dir));
        }
        finally
        {
            // This kind leaves a mount behind; releasing it in the finally block frees it even
            // when an assert fails.
            if (kind == "unwritable-folder") HostileNames.Unmount(Path.Combine(dir, "read-only"));
        }
    }

    [Fact]
    public void A_plain_file_is_replaced_whole_and_keeps_no_temporary_file()
    {
        var dir = HeadlessHost.NewTempFolder();
        var path = Path.Combine(dir, "out.txt");
        File.WriteAllText(path, "old");
        File.WriteAllText(Path.Combine(dir, "bystander.txt"), "untouched");
        using (var output = OutputFile.Create(path))
        {
            output.Write("new text"u8);
            Assert.Equal("old", File.ReadAllText(path)); // nothing under the name until it is complete
            output.Commit();
        }
        Assert.Equal("new text", File.ReadAllText(path));
        Assert.Equal(["bystander.txt", "out.txt"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_link_planted_while_the_output_was_written_is_neither_followed_nor_replaced()
    {
        var dir = HeadlessHost.NewTempFolder();
        var path = Path.Combine(dir, "out.txt");
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var output = OutputFile.Create(path);
        output.Write("ours"u8);
        // The name was free when Create ran, so only a further check during Commit can notice the
        // link.
        File.CreateSymbolicLink(path, victim);
        Assert.Throws<OutputFileException>(() => output.Commit());
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(path).LinkTarget);
        // The two entries are the victim and the link. The output is never disposed here, so the
        // failed Commit has to remove its temporary file itself.
        Assert.Equal(2, Directory.GetFileSystemEntries(dir).Length); // no temporary file left
    }

    [RootFact]
    public void A_full_disk_leaves_the_old_file_and_no_part_of_the_new_one()
    {
        var dir = Path.Combine(HeadlessHost.NewTempFolder(), "small");
        // The disk is left unfilled so that the old render fits on it; the 200,000 bytes written
        // later do not.
        HostileNames.FullDisk(dir, fill: false);
        try
        {
            var path = Path.Combine(dir, "out.wav");
            File.WriteAllText(path, "the old render");
            var before = HostileNames.Snapshot(dir);
            Assert.Throws<OutputFileException>(() => OutputFile.Write(path, new byte[200_000]));
            Assert.Equal(before, HostileNames.Snapshot(dir));

            // A sound render that fills the disk stops there, says why, and leaves the old file.
            var wav = new WavWriter(path, 44100);
            // Write reports a full disk through Failure instead of throwing, so the loop watches
            // that. The limit of 20 blocks, 882,000 samples, ends the loop even if no failure is
            // ever reported.
            for (int i = 0; i < 20 && wav.Failure is null; i++) wav.Write(new float[44100]);
            Assert.Contains("No space left", wav.Failure);
            // Dispose is where the failure is thrown, so a caller that never looks at Failure
            // still learns that the render was lost.
            Assert.Throws<OutputFileException>(() => wav.Dispose());
            Assert.Equal(before, HostileNames.Snapshot(dir));
        }
        finally { HostileNames.Unmount(dir); }
    }

    [Fact]
    public void Temporary_files_of_a_killed_writer_are_swept_and_a_live_ones_kept()
    {
        var dir = HeadlessHost.NewTempFolder();
        var path = Path.Combine(dir, "run.wav");
        int dead = DeadProcessId();
        var killed = Path.Combine(dir, $".run.wav.{dead}.0011223344556677.tmp");
        var live = Path.Combine(dir, $".run.wav.{Environment.ProcessId}.8899aabbccddeeff.tmp");
        File.WriteAllText(killed, "17 MB of an interrupted render");
        File.WriteAllText(live, "another writer in this process");
        // The sweep is a side effect of writing to the same name. The two planted files differ in
        // their process id: one belongs to no running process, the other to this one.
        OutputFile.Write(path, "done"u8);
        Assert.False(File.Exists(killed));
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void Folders_of_killed_programs_are_swept_and_live_ones_kept()
    {
        var parent = HeadlessHost.NewTempFolder();
        var dead = Directory.CreateDirectory(Path.Combine(parent, $"antline-replay-{DeadProcessId()}-abc")).FullName;
        File.WriteAllText(Path.Combine(dead, "Player.json"), "{}");
        var live = Directory.CreateDirectory(Path.Combine(parent, $"antline-replay-{Environment.ProcessId}-def")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(parent, "outside")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, "keep.txt"), "kept");
        // A link with such a name goes as a link: what it points to stays.
        File.CreateSymbolicLink(Path.Combine(parent, $"antline-replay-{DeadProcessId()}-lnk"), elsewhere);
        // Two entries go: the dead process's folder and the link named after a dead process. The
        // folder with this process's id stays because its owner is running, and "outside" lacks
        // the prefix.
        Assert.Equal(2, Leftovers.SweepFolders("antline-replay-", parent));
        Assert.False(Directory.Exists(dead));
        Assert.True(Directory.Exists(live));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(elsewhere, "keep.txt")));
    }

    private static int DeadProcessId() => HostileNames.DeadProcessId();
}
