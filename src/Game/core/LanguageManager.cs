/// <summary>
/// Localised texts: a table with one column per language (header row = language names), rows by number.
/// The column of the device language is used; the first language column when the device language has none.
/// </summary>
public class LanguageManager : Component
{
    /// <summary>One language column of the table.</summary>
    public class LanguageSupported
    {
        /// <summary>The platform's name of the language ("English", "French", …).</summary>
        public string language;
        /// <summary>One text per table row that reaches this column (the header included).</summary>
        public List<string> texts = new();

        public LanguageSupported() { }
        public LanguageSupported(string language) { this.language = language; }
    }

    public static LanguageManager Instance { get => GameContext.Current.LanguageManager; set => GameContext.Current.LanguageManager = value; }

    public TextAsset localizationText;
    public char rowSeparator = '\n';
    public char columnSeparator = ',';
    public int languageID = 0;
    public List<LanguageSupported> languagesSupported;

    protected override void OnCreate()
    {
        Instance = this;
        languagesSupported = new List<LanguageSupported>();
        LoadTable(Engine.App.Language);
        Engine.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads <see cref="localizationText"/> into <see cref="languagesSupported"/> and picks the device's column.</summary>
    internal void LoadTable(string deviceLanguage)
    {
        languagesSupported = new List<LanguageSupported>();
        languageID = 0;
        if (localizationText == null || localizationText.text == null)
        {
            Engine.Current?.Log.Warning("LanguageManager has no localisation table.");
            return;
        }
        string[] rows = localizationText.text.Split(rowSeparator);
        var cells = new string[rows.Length][];
        for (int r = 0; r < rows.Length; r++)
        {
            // A table saved with Windows line ends keeps a carriage return at the end of each row; it is not text.
            if (rowSeparator == '\n' && rows[r].EndsWith('\r')) rows[r] = rows[r][..^1];
            cells[r] = rows[r].Split(columnSeparator);
        }
        string[] header = cells[0];

        for (int c = 0; c < header.Length; c++)
        {
            if (Array.IndexOf(AppInfo.KnownLanguages, header[c]) < 0) continue;
            var lang = new LanguageSupported(header[c]);
            for (int r = 0; r < cells.Length; r++)
                if (c < cells[r].Length) lang.texts.Add(cells[r][c]);
            languagesSupported.Add(lang);
            if (header[c] == deviceLanguage) languageID = languagesSupported.Count - 1;
        }
    }

    /// <summary>The text of row <paramref name="id"/> in the language in use.</summary>
    public static string GetText(int id)
    {
        var m = Instance;
        if (m == null || m.languagesSupported == null || m.languagesSupported.Count == 0)
        {
            Engine.Current?.Log.Warning($"No localised text for row {id}: the language table is not loaded.");
            return "";
        }
        var texts = m.languagesSupported[m.languageID].texts;
        if (id < 0 || id >= texts.Count)
        {
            Engine.Current?.Log.Warning($"No localised text for row {id} in {m.languagesSupported[m.languageID].language}.");
            return "";
        }
        return texts[id];
    }
}
