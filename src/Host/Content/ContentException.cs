namespace Timberholm.Host;

/// <summary>
/// A content folder that does not load: every problem found, one per line
/// (<c>scenes/UI.json: UI/Canvas/StartScreen: StartScreen.screenName: expected a string, found a number</c>).
/// The errors are the root causes; <see cref="FollowOnCount"/> counts the ones that only follow from them (the uses
/// of a file that does not load), which the message mentions in a last line.
/// </summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<string> Errors { get; }
    public int FollowOnCount { get; }

    public ContentException(IReadOnlyList<string> errors, int followOnCount = 0) : base(Describe(errors, followOnCount))
    {
        Errors = errors;
        FollowOnCount = followOnCount;
    }

    static string Describe(IReadOnlyList<string> errors, int followOn)
    {
        string text = errors.Count == 1 ? "Content error:\n" + errors[0] : $"{errors.Count} content errors:\n" + string.Join("\n", errors);
        if (followOn > 0) text += $"\n(and {followOn} more {(followOn == 1 ? "error" : "errors")} that follow from these: uses of the files that do not load)";
        return text;
    }
}
