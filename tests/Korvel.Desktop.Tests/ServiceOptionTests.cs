/*
 * Parses command lines in the test's own process and checks the options, the errors and, for the
 * "reminders" command, the outcome of invoking it, without starting the program or opening a
 * window.
 */
namespace Korvel.Desktop.Tests;

/// <summary>The remote values address and the "reminders" command on the command line.</summary>
public sealed class ServiceOptionTests
{
    [Theory]
    [InlineData("https://values.example.org/korvel/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost/values", true)]
    [InlineData("http://values.example.org/", false)]
    [InlineData("file:///etc/", false)]
    [InlineData("values", false)]
    public void The_values_address_must_be_https_or_on_this_computer(string url, bool accepted)
    {
        var parsed = new DesktopCommandLine().Parse(["--values-url", url]);

        // A refused address is told by its message; the ?. makes missing options fail the
        // comparison instead of throwing.
        if (accepted) Assert.Equal(url, parsed.Options?.ValuesUrl);
        else Assert.Contains(parsed.Errors, e => e.StartsWith("--values-url must be an https address"));
    }

    [Fact]
    public void Reminders_reads_the_data_folder_given_after_it_and_runs_without_a_window()
    {
        string folder = Directory.CreateTempSubdirectory("korvel-cli-").FullName;
        try
        {
            var parsed = new DesktopCommandLine().Parse(["reminders", "--data-dir", folder]);
            Assert.Empty(parsed.Errors);
            // The command leaves no game options; its work is done by invoking the parsed result
            // below.
            Assert.Null(parsed.Options);
            var output = new StringWriter();

            int exit = parsed.Result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

            // A folder without a schedule counts as success, not as an error.
            Assert.Equal(0, exit);
            Assert.Equal("No reminder is scheduled.", output.ToString().Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
