namespace Twofold.Tests;

/// <summary>
/// scripts/install.sh against a player's home that went wrong in the ways homes do: each case is a
/// function of tests/scripts/install-cases.sh, run in a home of its own.
/// </summary>
public sealed class InstallScriptTests
{
    [SkippableTheory]
    [InlineData("round_trip")]
    [InlineData("single_file_install_is_replaced")]
    [InlineData("builds_installed_one_over_another")]
    [InlineData("list_linked_to_a_players_file")]
    [InlineData("list_is_a_fifo")]
    [InlineData("icon_folder_swapped_for_a_link")]
    [InlineData("game_folder_swapped_for_a_link")]
    [InlineData("file_the_player_replaced")]
    [InlineData("link_the_player_repointed")]
    [InlineData("control_character_in_a_folder_name")]
    [InlineData("relative_home_or_xdg_folders")]
    [InlineData("dangling_link_at_a_target")]
    [InlineData("entry_named_by_the_id_replaces_the_earlier_one")]
    [InlineData("unpacked_archive_installs_itself")]
    public void The_installer_writes_and_removes_only_its_own_files(string name)
    {
        var (status, output) = ScriptCase.Run("install-cases.sh", name);
        Assert.True(status == 0, output);
    }
}
