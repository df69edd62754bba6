using System.Text.RegularExpressions;

namespace Tesmor.App.Tests;

/// <summary>
/// The game project's folders are a stack: each file may name the namespaces of its own layer and of those below it,
/// never of one above. Lowest first: the floor (Foundation), then the table, the lobby, the social layer, the online
/// match, the game records, the online table, and the roof (the first scene and the app's composition, the
/// sample-scene registry, GameScenes at the project's root). A layer above reaches a lower one directly; a lower one
/// reaches up only through an interface or a callback the roof sets.
/// </summary>
public partial class LayerTests
{
    private static readonly string[][] Layers =
    [
        ["Foundation"],
        ["Table"],
        ["Lobby"],
        ["Social"],
        ["Online"],
        ["Records"],
        ["OnlineTable"],
        ["Start", "Visual", ""],
    ];

    private static readonly string[] Folders = Layers.SelectMany(l => l).Where(f => f != "").ToArray();

    private static int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    /// <summary>What in <paramref name="source"/>, a file of the project at <paramref name="path"/> (relative, with
    /// '/'), names a layer above its own: using directives, qualified names and the root's types.</summary>
    public static List<string> Reaches(string path, string source, IReadOnlyCollection<string> rootTypes)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var own = LayerOf(slash < 0 ? "" : path[..slash]);
        if (own < 0) return [$"{path}: its folder is in no layer"];
        var code = CodeOnly(source);
        var found = new List<string>();
        void Check(string folder, string what)
        {
            var layer = LayerOf(folder);
            if (layer < 0) found.Add($"{path}: {what} names a folder in no layer");
            else if (layer > own) found.Add($"{path}: {what} reaches up to {folder}");
        }
        foreach (Match m in Qualified().Matches(code)) Check(m.Groups[1].Value, m.Value);
        foreach (Match m in Relative().Matches(code))
            if (Folders.Contains(m.Groups[1].Value)) Check(m.Groups[1].Value, m.Value);
        if (own < Layers.Length - 1)
            foreach (var t in rootTypes)
                if (Regex.IsMatch(code, $@"(?<![\w.]){t}\b")) found.Add($"{path}: names the root's {t}");
        return found;
    }

    // The code without comments and string literals, whose words are no references.
    private static string CodeOnly(string source) =>
        Regex.Replace(source, @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'", " ", RegexOptions.Singleline);

    [GeneratedRegex(@"\bTesmor\.Game\.(\w+)")]
    private static partial Regex Qualified();

    // A name qualified from the project's root namespace (Online.X inside Tesmor.Game.*).
    [GeneratedRegex(@"(?<![\w.])(\w+)\.[A-Z]\w*")]
    private static partial Regex Relative();

    private static string GameSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tesmor.slnx"))) return Path.Combine(dir.FullName, "src", "Tesmor.Game");
        throw new InvalidOperationException("the source tree is not above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> Sources(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal));

    [Fact]
    public void No_file_of_the_game_names_a_layer_above_its_own()
    {
        var root = GameSource();
        var files = Sources(root).ToList();
        var rootTypes = files.Where(f => !f.Contains('/', StringComparison.Ordinal))
            .SelectMany(f => TypeNames().Matches(File.ReadAllText(Path.Combine(root, f))).Select(m => m.Groups[1].Value)).ToList();
        Assert.NotEmpty(rootTypes);
        var reaches = files.SelectMany(f => Reaches(f, File.ReadAllText(Path.Combine(root, f)), rootTypes)).ToList();
        Assert.True(reaches.Count == 0, string.Join("\n", reaches));
    }

    [GeneratedRegex(@"(?m)^(?:public |internal |static |sealed |partial )*(?:class|struct|record|interface|enum) (\w+)")]
    private static partial Regex TypeNames();

    [Theory]
    [InlineData("Foundation/Ui/X.cs", "using Tesmor.Game.Lobby;\nnamespace Tesmor.Game.Foundation.Ui;", "reaches up to Lobby")]
    [InlineData("Table/X.cs", "class X { void F() => Tesmor.Game.Start.StartScript.instance.Go(); }", "reaches up to Start")]
    [InlineData("Lobby/Web/X.cs", "class X { void F() => Social.RankingManager.instance?.SelectRank(); }", "reaches up to Social")]
    [InlineData("Records/X.cs", "class X { void F() => GameScenes.Register(e); }", "names the root's GameScenes")]
    [InlineData("Online/X.cs", "using Tesmor.Game.Util;", "names a folder in no layer")]
    [InlineData("Misc/X.cs", "", "its folder is in no layer")]
    public void A_reach_upward_is_found_whichever_way_it_is_written(string path, string source, string said) =>
        Assert.Contains(Reaches(path, source, ["GameScenes"]), r => r.EndsWith(said, StringComparison.Ordinal));

    [Theory]
    [InlineData("OnlineTable/X.cs", "using Tesmor.Game.Records;\nusing Tesmor.Game.Foundation.Ui;\nclass X { int w = Table.PlayScene.DockY; }")]
    [InlineData("Lobby/X.cs", "/// <see cref=\"Social.SocialLayer\"/>\nclass X { string s = \"Start.Go\"; int t = LobbyPorts.Table.Paused; }")]
    [InlineData("GameScenes.cs", "class GameScenes { void F() => Tesmor.Game.Start.AppScenes.Register(e); }")]
    public void A_reach_to_its_own_layer_or_below_or_in_words_is_none(string path, string source) =>
        Assert.Empty(Reaches(path, source, ["GameScenes"]));
}
