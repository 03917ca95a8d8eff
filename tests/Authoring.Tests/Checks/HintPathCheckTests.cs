namespace MissingPiece.Authoring.Tests.Checks;

using MissingPiece.Authoring.Checks;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Tests.Support;
using MissingPiece.Headless;

/// <summary>
/// The content check finds a checkpoint the solution never reaches: after a hint it is shown and
/// required, so the hint would lead the player off the path that solves the level.
/// </summary>
public class HintPathCheckTests
{
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // level, text replaced, replacement, the checkpoint the error must name
        // an optional checkpoint beside the stem (on a leaf) that a stem stroke never touches
        { "levels/drawing/flower.json", "\"position\": [0.0, 1.3]", "\"position\": [0.625, 1.931]", "Flower/begin/Points/Opt1" },
        // a solution that stops at the last required checkpoint, short of the optional end of the tail
        { "levels/drawing/kite.script.json", ", [0.844, -1.68]", "", "Kite/begin/Points/Opt1" },
        // a required checkpoint moved off the line fails the same way
        { "levels/drawing/balloon.json", "[-0.062, 1.931]", "[2.5, 1.931]", "Balloon/begin/Points/P1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_checkpoint_off_the_solution_path_is_an_error_naming_it(string file, string from, string to, string checkpoint)
    {
        using var content = new TempContent();
        string path = Path.Combine(content.Root, file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.UseGameContent(content.Root);

        var errors = ContentChecker.CheckAll(content.Root, more: (loaded, list) => list.AddRange(GameContentCheck.Run(loaded, new())))
            .Where(e => e.Message.Contains("hint", StringComparison.Ordinal)).ToList();

        var error = Assert.Single(errors);
        Assert.Equal(checkpoint, error.ObjectPath);
        Assert.EndsWith(Path.GetFileNameWithoutExtension(file).Replace(".script", "") + ".script.json", error.File);
    }
}
