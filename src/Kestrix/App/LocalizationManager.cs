/*
 * Turns XML language files into key-to-text tables and feeds them to labels. On waking, the
 * manager registers itself as a service and parses its files, using the embedded ones if it was
 * given none. Each text component looks up that service when enabled and writes the result to the
 * label on its own node. Changing language sets the current ID, then re-enables the text
 * components under a given root, so labels outside that root keep their old text until next
 * enabled.
 */
using System.Globalization;
using System.Reflection;
using System.Xml;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// The numbers must equal the ID attributes in the language files, since lookup compares them
/// directly.
/// </summary>
public enum LanguageCode { ENGLISH = 0, HINDI = 1 }

public sealed class TextKeyValue
{
    public string key = "";
    public string value = "";
}

public sealed class Language
{
    public string languageString = "";
    public int languageID;
    public List<TextKeyValue> textKeyValueList = [];
}

/// <summary>Texts by key from the XML language files; a missing key reads "Undefined".</summary>
public sealed class LocalizationManager : Component
{
    public const string Undefined = "Undefined";
    public int currentLanguageID = (int)LanguageCode.ENGLISH;
    /// <summary>The language files, one XML text per language.</summary>
    public List<string> languageFiles = [];
    public List<Language> languages = [];

    protected override void Awake()
    {
        Runtime.AddService(this);
        Runtime.Scenes.DontDestroyOnLoad(Node);
        if (languageFiles.Count == 0) languageFiles = BuiltInLanguageFiles();
        // Parse returns null for a broken file and OfType drops it, so the other languages still
        // load.
        languages = languageFiles.Select(Parse).OfType<Language>().ToList();
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    public string GetText(string key)
    {
        // Matches by ID, not list position; if two files share an ID, the first one wins.
        var lang = languages.FirstOrDefault(l => l.languageID == currentLanguageID);
        // No fallback to another language: with ID 1 selected and no such file loaded, every key
        // gives "Undefined". A key present with empty text gives "".
        return lang?.textKeyValueList.FirstOrDefault(t => t.key == key)?.value ?? Undefined;
    }

    public void ChangeLanguage(LanguageCode code, Node root)
    {
        // Must be set before the refresh, because the texts read it while being re-enabled.
        currentLanguageID = (int)code;
        InitializeLanguage(root);
    }

    /// <summary>Makes every localised text under <paramref name="root"/> read its text again.</summary>
    public void InitializeLanguage(Node root)
    {
        foreach (var text in root.GetComponentsInChildren<LocalizationUIText>(includeInactive: true))
        {
            // Switching off and on makes OnEnable run again; a component that was disabled ends up
            // enabled.
            text.Enabled = false;
            text.Enabled = true;
        }
    }

    /// <summary>Parses one language file; a broken file is logged and skipped.</summary>
    public static Language? Parse(string xml)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            var root = doc.DocumentElement;
            if (root == null || root.Name != "Language") throw new FormatException("the root element is not Language");
            var lang = new Language
            {
                languageString = root.GetAttribute("LANG"),
                languageID = int.Parse(root.GetAttribute("ID"), NumberStyles.Integer, CultureInfo.InvariantCulture),
            };
            foreach (XmlNode child in root.ChildNodes)
            {
                // Passes over comments and other non-element nodes.
                if (child is not XmlElement e) continue;
                lang.textKeyValueList.Add(new TextKeyValue { key = e.GetAttribute("key"), value = e.InnerText });
            }
            return lang;
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            Log.Error($"LocalizationManager::language file skipped: {e.Message}");
            return null;
        }
    }

    public static List<string> BuiltInLanguageFiles()
    {
        var asm = typeof(LocalizationManager).Assembly;
        return asm.GetManifestResourceNames()
            .Where(n => n.EndsWith(".xml", StringComparison.Ordinal) && n.Contains(".Languages.", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n =>
            {
                using var s = asm.GetManifestResourceStream(n)!;
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            }).ToList();
    }
}

/// <summary>Fills its label from the language files whenever it becomes active.</summary>
public sealed class LocalizationUIText : Component
{
    public string key = "";

    protected override void OnEnable()
    {
        var label = Node.GetComponent<Label>();
        if (label == null || GetService<LocalizationManager>() is not { } texts) return;
        label.Text = texts.GetText(key);
    }
}
