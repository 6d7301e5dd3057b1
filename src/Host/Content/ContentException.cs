namespace Timberholm.Host;

/// <summary>
/// A content folder that does not load: every problem found, one per line
/// (<c>scenes/UI.json: UI/Canvas/StartScreen: StartScreen.screenName: expected a string, found a number</c>).
/// </summary>
public sealed class ContentException : Exception
{
    public IReadOnlyList<string> Errors { get; }

    public ContentException(IReadOnlyList<string> errors)
        : base(errors.Count == 1 ? "Content error:\n" + errors[0] : $"{errors.Count} content errors:\n" + string.Join("\n", errors))
    {
        Errors = errors;
    }
}
