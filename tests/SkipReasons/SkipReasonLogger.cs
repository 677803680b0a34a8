using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;

namespace SkipReasons;

/// <summary>Prints the reason of every skipped test, so that a skip is never silent in `dotnet test`'s default output.</summary>
[FriendlyName(FriendlyName)]
[ExtensionUri("logger://Antline/SkipReasons")]
public sealed class SkipReasonLogger : ITestLogger
{
    public const string FriendlyName = "skip-reasons";

    public void Initialize(TestLoggerEvents events, string testRunDirectory)
    {
        events.TestResult += (_, e) =>
        {
            if (e.Result.Outcome != TestOutcome.Skipped) return;
            string name = string.IsNullOrWhiteSpace(e.Result.DisplayName) ? e.Result.TestCase.DisplayName : e.Result.DisplayName;
            string reason = string.IsNullOrWhiteSpace(e.Result.ErrorMessage) ? "(no reason given)" : e.Result.ErrorMessage.Trim();
            Console.WriteLine($"  Skip reason for {name}: {reason}");
        };
    }
}
