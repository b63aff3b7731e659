using System.Diagnostics;

namespace Twofold.Tests;

/// <summary>The translations' template is made from the code: a text changed in the code without it being gathered again would reach no translator.</summary>
public class MessagesScriptTests
{
    [SkippableFact]
    public void The_template_holds_every_text_of_the_code_as_it_stands()
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        Skip.IfNot(File.Exists("/usr/bin/xgettext"), "gettext's tools are not installed (scripts/setup.sh installs them)");
        Skip.IfNot(Path.Exists(Path.Combine(ScriptCase.RepositoryRoot, ".git")), "not a git checkout: the script lists the code's files with git");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = ScriptCase.RepositoryRoot };
        start.ArgumentList.Add("scripts/messages.sh");
        start.ArgumentList.Add("--check");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output.Result + error);
    }
}
