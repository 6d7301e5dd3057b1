/// <summary>Puts a localised text (a row of the language table) into the text widget on or under its object.</summary>
public class LanguageClient : Component
{
    /// <summary>A plain text widget (found among the children when not set).</summary>
    public Text txt;
    /// <summary>A 3-D text (found among the children when not set): the host's other text kind.</summary>
    public WorldText TMProTxt;
    /// <summary>The table row to show.</summary>
    public int id;
    /// <summary>Replace every "_" of the text by a line break.</summary>
    public bool isReplaceUnderscores;

    protected override void OnStart()
    {
        string text = LanguageManager.GetText(id);
        if (isReplaceUnderscores) text = text.Replace('_', '\n');
        txt ??= GetComponentInChildren<Text>(true);
        TMProTxt ??= GetComponentInChildren<WorldText>(true);
        if (txt != null) txt.text = text;
        if (TMProTxt != null) TMProTxt.text = text;
    }
}
