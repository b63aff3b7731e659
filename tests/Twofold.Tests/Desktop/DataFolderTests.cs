using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>Where the game keeps its data by default, on each system (the system is a parameter, not this machine's).</summary>
public class DataFolderTests
{
    [Theory]
    [InlineData(RuntimePlatform.Windows, "APPDATA=C:\\Users\\Ada\\AppData\\Roaming", "C:\\Users\\Ada\\AppData\\Roaming\\Twofold")]
    [InlineData(RuntimePlatform.Windows, "APPDATA=D:\\Roaming\\;USERPROFILE=C:\\Users\\Ada", "D:\\Roaming\\Twofold")]
    [InlineData(RuntimePlatform.Windows, "APPDATA=\\\\server\\home\\ada", "\\\\server\\home\\ada\\Twofold")]
    // A relative %APPDATA% would put the data wherever the game happens to start.
    [InlineData(RuntimePlatform.Windows, "APPDATA=Roaming;USERPROFILE=C:\\Users\\Ada", "C:\\Users\\Ada\\AppData\\Roaming\\Twofold")]
    [InlineData(RuntimePlatform.Windows, "APPDATA=;USERPROFILE=C:\\Users\\Ada\\", "C:\\Users\\Ada\\AppData\\Roaming\\Twofold")]
    [InlineData(RuntimePlatform.MacOS, "HOME=/Users/ada", "/Users/ada/Library/Application Support/Twofold")]
    // macOS has no XDG folders: a variable left by a Unix habit is not followed there.
    [InlineData(RuntimePlatform.MacOS, "HOME=/Users/ada/;XDG_DATA_HOME=/data", "/Users/ada/Library/Application Support/Twofold")]
    [InlineData(RuntimePlatform.Linux, "HOME=/home/ada;XDG_DATA_HOME=/data/", "/data/twofold")]
    [InlineData(RuntimePlatform.Linux, "HOME=/home/ada;XDG_DATA_HOME=data", "/home/ada/.local/share/twofold")]
    [InlineData(RuntimePlatform.Linux, "HOME=/;APPDATA=C:\\Roaming", "/.local/share/twofold")]
    // A relative HOME is no home: the account's own is taken, for the XDG folder too.
    [InlineData(RuntimePlatform.Linux, "HOME=ada", "/home/account/.local/share/twofold")]
    [InlineData(RuntimePlatform.Linux, "HOME=./ada;XDG_DATA_HOME=data", "/home/account/.local/share/twofold")]
    [InlineData(RuntimePlatform.Linux, "HOME=", "/home/account/.local/share/twofold")]
    [InlineData(RuntimePlatform.MacOS, "HOME=Users/ada", "/home/account/Library/Application Support/Twofold")]
    public void Each_system_keeps_the_data_in_its_own_folder_for_programs(RuntimePlatform platform, string variables, string expected)
    {
        var env = variables.Split(';').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => (string?)v[1]);

        Assert.Equal(expected, ProgramOptions.DefaultDataDirectory(platform, name => env.GetValueOrDefault(name), () => "/home/account/"));
    }

    [SkippableFact]
    public void The_accounts_home_is_the_one_the_system_keeps_for_the_player()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The account database is asked on Linux only.");
        var start = new System.Diagnostics.ProcessStartInfo("sh", ["-c", "getent passwd \"$(id -u)\" | cut -d: -f6"]) { RedirectStandardOutput = true };
        using var getent = System.Diagnostics.Process.Start(start)!;
        string expected = getent.StandardOutput.ReadToEnd().Trim();
        getent.WaitForExit();

        Assert.Equal(expected, Twofold.Desktop.AccountHome.Find());
    }
}
