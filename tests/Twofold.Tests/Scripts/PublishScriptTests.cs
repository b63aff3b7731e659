/*
 * Hands each case name to ScriptCase.Run, which runs it under bash, and fails with the script's
 * whole output unless the status is 0.
 */
namespace Twofold.Tests;

/// <summary>scripts/publish.sh, scripts/install.sh and scripts/play.sh in one checkout: cases of tests/scripts/publish-cases.sh.</summary>
public sealed class PublishScriptTests
{
    [SkippableTheory]
    [InlineData("installed_and_played_after_publish")]
    [InlineData("play_notices_a_build_that_does_not_start")]
    [InlineData("publish_refuses_what_it_cannot_build")]
    public void Play_starts_or_says_why_not(string name)
    {
        var (status, output) = ScriptCase.Run("publish-cases.sh", name);
        Assert.True(status == 0, output);
    }
}
