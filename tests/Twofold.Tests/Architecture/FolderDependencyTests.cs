using System.Reflection;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// The folders of the game and of the desktop program point one way: each may use only the
/// folders its row names, and the rows have no loop. A new folder gets a row before it builds green.
/// </summary>
public class FolderDependencyTests
{
    // Lowest first. The project's root ("") composes the whole and may use every folder; so may
    // the game's scene composition.
    private static readonly Dictionary<string, string[]> GameFolders = new()
    {
        ["util"] = [],
        ["routines"] = [],
        ["pool"] = ["storage"],
        ["look"] = ["util"],
        ["storage"] = ["look", "util"],
        ["ads"] = ["storage", "look", "util"],
        ["board"] = ["storage", "look", "routines", "util"],
        ["ui"] = ["ads", "storage", "look", "routines", "util"],
        ["game"] = ["ui", "board", "ads", "storage", "look", "routines", "pool", "util"],
        ["scenes"] = ["game", "ui", "board", "ads", "storage", "look", "routines", "pool", "util"],
        [""] = ["scenes", "game", "ui", "board", "ads", "storage", "look", "routines", "pool", "util"],
    };

    private static readonly Dictionary<string, string[]> DesktopFolders = new()
    {
        ["CommandLine"] = [],
        ["Replays"] = [],
        ["Hosting"] = ["Replays", "CommandLine"],
        ["Desktop"] = ["Hosting", "Replays", "CommandLine"],
        [""] = ["Desktop", "Hosting", "Replays", "CommandLine"],
    };

    public static TheoryData<string> Projects => new() { "game", "desktop" };

    [Theory]
    [MemberData(nameof(Projects))]
    public void The_allowed_uses_have_no_loop(string project)
    {
        var allowed = Allowed(project).ToDictionary(p => p.Key, p => (IEnumerable<string>)p.Value);
        Assert.Empty(FolderGraph.Cycles(allowed).Select(c => string.Join(" -> ", c)));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_folder_uses_only_the_folders_below_it(string project)
    {
        var (assembly, allowed) = (AssemblyOf(project), Allowed(project));
        var graph = FolderGraph.Of(assembly);
        Assert.Empty(graph.Folders.Where(f => !allowed.ContainsKey(f)).Select(f => $"folder '{f}' has no row"));
        var wrong = graph.TypeUses
            .Where(u => !allowed.TryGetValue(u.From, out var may) || !may.Contains(u.To))
            .Select(u => $"{u.From} -> {u.To}: {u.Why}");
        Assert.Empty(wrong);
    }

    // The folders come from the debug file; a type without method bodies (an enum, an interface)
    // must be placed too, or uses of it would pass unseen.
    [Theory]
    [InlineData(typeof(KeyAction), "storage")]
    [InlineData(typeof(IShowHideable), "ui")]
    [InlineData(typeof(ShowState), "ui")]
    [InlineData(typeof(Board), "board")]
    [InlineData(typeof(Board.DropBlockState), "board")]
    [InlineData(typeof(TwofoldGame), "")]
    public void Each_type_is_placed_in_the_folder_of_its_file(Type type, string folder) =>
        Assert.Equal(folder, FolderGraph.Of(type.Assembly).FolderOf(type));

    private static Assembly AssemblyOf(string project) =>
        project == "game" ? typeof(TwofoldGame).Assembly : typeof(Program).Assembly;

    private static Dictionary<string, string[]> Allowed(string project) =>
        project == "game" ? GameFolders : DesktopFolders;
}
