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

    /// <summary>What <c>OnReload</c> gets before the name of a language whose file changed.</summary>
    public const string ReloadPrefix = "language:";

    /// <summary>The language a built-in resource path is the file of, or none.</summary>
    public static string? LanguageOfFile(string resourcePath)
    {
        string[] parts = resourcePath.Split('/');
        return parts.Length == 3 && parts[0] == "languages" && parts[2] == "built_in" && parts[1].Length > 0 ? parts[1] : null;
    }

    /// <summary>Reads the file of <paramref name="name"/> again when it is the language in use; false
    /// (and the table untouched) for another language or a file that cannot be read.</summary>
    public bool ReloadLanguage(string name)
    {
        if (name != loadedLanguage || BuiltIn(name) is not { } file)
            return false;
        language ??= new VeskLanguage();
        language.Load(file.text);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "reloaded language '{0}'", name));
        return true;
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
