/*
 * Checks the product name, a setting shared by the whole process: which values its setter refuses,
 * and how an accepted name shows up in folder names. Each test reads the current name before it
 * touches the setter, to compare with or to restore.
 */
namespace Engine.Tests;

[Collection(ProcessWide.Name)]
public class ProductNameTests
{
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    public void A_name_that_is_no_plain_folder_name_is_refused_and_the_name_stays(string name)
    {
        var before = Application.ProductName;
        Assert.Throws<ArgumentException>(() => Application.ProductName = name);
        Assert.Equal(before, Application.ProductName);
    }

    [Fact]
    public void The_program_names_its_default_data_folder_and_its_temporary_folders()
    {
        var before = Application.ProductName;
        // The name outlives this test, so the finally block puts it back even when an assertion
        // fails.
        try
        {
            Application.ProductName = "Sample Program";
            Assert.Equal("Sample Program", Path.GetFileName(Application.DefaultDataFolder()));
            var temp = HeadlessHost.NewTempFolder();
            // The prefix is the name in lower case with its space kept, then a hyphen; the ordinal
            // comparison makes the case count.
            Assert.StartsWith("sample program-", Path.GetFileName(temp), StringComparison.Ordinal);
            Directory.Delete(temp);
        }
        finally { Application.ProductName = before; }
    }
}
