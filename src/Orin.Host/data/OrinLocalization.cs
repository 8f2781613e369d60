using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Holds the language table of the host's own texts (update screen, dialogs, messages to players).
/// Those texts are written in Chinese and looked up here; a text the table lacks shows as written.</summary>
public sealed class OrinLocalization : ScriptComponent
{
    /// <summary>The stored preference naming the chosen language; scripts write it, the host only reads it.</summary>
    public const string LanguagePreferenceKey = "KEY_LANGUAGE_TYPE";

    private const string BuiltInPathFormat = "languages/{0}/built_in";

    private static OrinLocalization? m_Instance;

    public VeskLanguage? language;

    /// <summary>The language whose built-in file filled the table, or "" when none did.</summary>
    public string loadedLanguage { get; private set; } = "";

    public static OrinLocalization GetInstance() => KeptService.Get(ref m_Instance, nameof(OrinLocalization));

    /// <summary>The localised form of one of the host's texts: <see cref="Format"/> of the one instance.</summary>
    public static string Text(string key, params object?[] args) => GetInstance().Format(key, args);

    /// <summary>Loads the table of the chosen language (the stored preference, else the device's language),
    /// falling back to <see cref="OrinGlobal.DefaultLanguage"/>. Called once at boot.</summary>
    public void Init()
    {
        language ??= new VeskLanguage();
        if (!OrinGlobal.MultiLanguage)
            return;
        string stored = StoredPrefs.GetString(LanguagePreferenceKey, "");
        string system = SystemLanguages.current.ToString();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "系统语言 {0}", system));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "设置语言 {0}", stored));
        string name = stored.Length > 0 ? stored : system;
        TextAsset? file = BuiltIn(name);
        if (file is null)
        {
            name = OrinGlobal.DefaultLanguage;
            file = BuiltIn(name);
        }
        if (file is null)
            return;
        language.Load(file.text);
        loadedLanguage = name;
    }

    public string Format(string key, params object?[]? args)
    {
        language ??= new VeskLanguage();
        return language.Get(key, args);
    }

    // A stored name comes from the scripts' preferences: one that is not a plain folder name finds no file.
    private static TextAsset? BuiltIn(string name)
    {
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal))
            return null;
        return Resources.Load<TextAsset>(string.Format(CultureInfo.InvariantCulture, BuiltInPathFormat, name));
    }
}
