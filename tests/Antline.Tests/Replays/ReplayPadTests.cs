/*
 * Writes one frame of controller input through the replay writer and reads it back, checking that
 * the six events return equal and in order.
 */
using Antline.Replays;

namespace Antline.Tests.Replays;

public class ReplayPadTests
{
    [Fact]
    public void A_game_controllers_events_are_recorded_and_read_back_exactly()
    {
        string path = Path.Combine(HeadlessHost.NewTempFolder(), "pad.jsonl");
        // Two of the connected events differ only in canRumble and the stick value has four
        // decimals, so a dropped flag or a rounded float would fail.
        InputEvent[] pad =
        [
            InputEvent.PadConnection(true, canRumble: true),
            InputEvent.Pad(GamepadButton.South, true),
            InputEvent.PadStick(GamepadAxis.LeftX, -0.7312f),
            InputEvent.Pad(GamepadButton.Start, false),
            InputEvent.PadConnection(true, canRumble: false),
            InputEvent.PadConnection(false),
        ];
        using (var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 1, true, 540, 960, new ReplaySave()))
        {
            w.Frame(1, 1f / 60f, 540, 960, pad);
            w.Finish(1);
        }
        int cursor = 0;
        Assert.Equal(pad, ReplayFileReader.Read(path).FrameAt(1, ref cursor).Input);
    }
}
