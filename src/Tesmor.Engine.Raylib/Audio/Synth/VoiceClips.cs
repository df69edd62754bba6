namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>
/// The voice lines, generated once by scripts/make-voices.sh and shipped as small WAV files in Assets/voices,
/// one per clip name ("one_go.wav", …). Only the known clip names are looked up, so a name never becomes an
/// arbitrary path.
/// </summary>
public static class VoiceClips
{
    /// <summary>Every voice clip name, in the order of the voice player's clip fields.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "one_go", "two_go", "three_go", "die_or_go", "gazua", "aniway_go", "tasty_eat", "thank_your_ppuck", "sorry",
        "im_ppuck", "daldal", "aza", "five_kwang", "godori", "cheong", "hong", "cho",
    ];

    /// <summary>Where the program's voice files are: Assets/voices beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "voices");

    /// <summary>True when <paramref name="name"/> is one of the voice clip names.</summary>
    public static bool IsVoice(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>The file of a voice clip, or null when the name is not a voice or its file is missing.</summary>
    public static string? FindFile(string name, string? directory = null)
    {
        if (!IsVoice(name)) return null;
        string path = Path.Combine(directory ?? DefaultDirectory, name + ".wav");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The voice clip of that name, or null when the name is not a voice or its file is missing.</summary>
    /// <exception cref="InvalidDataException">The file is there but is not a readable WAV file.</exception>
    public static PcmClip? Load(string name, string? directory = null)
    {
        string? path = FindFile(name, directory);
        return path is null ? null : Wav.Decode(name, File.ReadAllBytes(path));
    }

    /// <summary>Every voice clip whose file is present and readable; <paramref name="problem"/> hears of the others.</summary>
    public static IReadOnlyList<PcmClip> LoadAll(string? directory = null, Action<string>? problem = null)
    {
        var clips = new List<PcmClip>(Names.Count);
        foreach (var name in Names)
        {
            try
            {
                if (Load(name, directory) is { } clip) clips.Add(clip);
                else problem?.Invoke($"voice clip {name} is missing");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                problem?.Invoke($"voice clip {name} is unreadable: {e.Message}");
            }
        }
        return clips;
    }
}
