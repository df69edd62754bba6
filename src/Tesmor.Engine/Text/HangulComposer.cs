using System.Text;

namespace Tesmor.Engine.Text;

/// <summary>Two-set (dubeolsik) Hangul composition from Latin keys, for typing Korean without a system input method.</summary>
/// <remarks>
/// The composing syllable is kept as its parts (initial, one or two vowels, up to two finals) rather than as the
/// precomposed character, so backspace can remove exactly the last jamo typed and a final can move to the next
/// syllable when a vowel follows. Parts are typed in the order initial, vowels, finals, so the last part present is
/// always the last one typed.
/// </remarks>
public sealed class HangulComposer
{
    // Consonants are held as compatibility jamo (U+3131..U+314E), vowels as their medial index (0..20).
    private const char NoConsonant = '\0';
    private const int NoVowel = -1;

    private const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    private const string Finals = "\0ㄱㄲㄳㄴㄵㄶㄷㄹㄺㄻㄼㄽㄾㄿㅀㅁㅂㅄㅅㅆㅇㅈㅊㅋㅌㅍㅎ";

    // Jamo per key of the standard layout, a..z; Shift gives the tense consonants and ㅒ ㅖ, other capitals type as lower case.
    private const string Lower = "ㅁㅠㅊㅇㄷㄹㅎㅗㅑㅓㅏㅣㅡㅜㅐㅔㅂㄱㄴㅅㅕㅍㅈㅌㅛㅋ";
    private const string Shifted = "QWERTOP";
    private const string ShiftedJamo = "ㅃㅉㄸㄲㅆㅒㅖ";

    private readonly StringBuilder committed = new();
    private char initial = NoConsonant;
    private int vowel1 = NoVowel, vowel2 = NoVowel;
    private char final1 = NoConsonant, final2 = NoConsonant;

    /// <summary>Finished text since the last <see cref="Take"/>.</summary>
    public string Committed => committed.ToString();

    /// <summary>The syllable being composed, or "" when nothing is composing.</summary>
    public string Composing => Render();

    /// <summary>Feeds one Latin key; true when it was consumed as a jamo. Any other key flushes the syllable and returns false.</summary>
    public bool Key(char latinKey)
    {
        char jamo = JamoFor(latinKey);
        if (jamo == NoConsonant)
        {
            Flush();
            return false;
        }
        if (IsVowel(jamo)) AddVowel(jamo - 'ㅏ');
        else AddConsonant(jamo);
        return true;
    }

    /// <summary>Removes the last jamo of the composing syllable; false when nothing is composing.</summary>
    public bool Backspace()
    {
        if (final2 != NoConsonant) final2 = NoConsonant;
        else if (final1 != NoConsonant) final1 = NoConsonant;
        else if (vowel2 != NoVowel) vowel2 = NoVowel;
        else if (vowel1 != NoVowel) vowel1 = NoVowel;
        else if (initial != NoConsonant) initial = NoConsonant;
        else return false;
        return true;
    }

    /// <summary>Returns the committed text and clears it; the composing syllable stays.</summary>
    public string Take()
    {
        string text = committed.ToString();
        committed.Clear();
        return text;
    }

    /// <summary>Commits the composing syllable.</summary>
    public void Flush()
    {
        committed.Append(Render());
        Clear();
    }

    /// <summary>The jamo a Latin key types, or '\0' for a key outside the layout.</summary>
    public static char JamoFor(char latinKey)
    {
        int shifted = Shifted.IndexOf(latinKey);
        if (shifted >= 0) return ShiftedJamo[shifted];
        char lower = char.ToLowerInvariant(latinKey);
        return lower is >= 'a' and <= 'z' ? Lower[lower - 'a'] : NoConsonant;
    }

    private void AddVowel(int v)
    {
        if (vowel1 == NoVowel)
        {
            // A lone consonant takes the vowel as its medial; otherwise the vowel starts a syllable of its own.
            vowel1 = v;
            return;
        }
        if (final1 != NoConsonant)
        {
            // The last final moves to the new syllable: 각 + ㅏ → 가가, 닭 + ㅏ → 달가.
            char moving;
            if (final2 != NoConsonant) { moving = final2; final2 = NoConsonant; }
            else { moving = final1; final1 = NoConsonant; }
            Flush();
            initial = moving;
            vowel1 = v;
            return;
        }
        if (vowel2 == NoVowel && CompoundVowel(vowel1, v) != NoVowel)
        {
            vowel2 = v;
            return;
        }
        Flush();
        vowel1 = v;
    }

    private void AddConsonant(char c)
    {
        if (initial == NoConsonant && vowel1 == NoVowel)
        {
            initial = c;
            return;
        }
        if (initial != NoConsonant && vowel1 != NoVowel)
        {
            if (final1 == NoConsonant && Finals.IndexOf(c) > 0)
            {
                final1 = c;
                return;
            }
            if (final1 != NoConsonant && final2 == NoConsonant && CompoundFinal(final1, c) != NoConsonant)
            {
                final2 = c;
                return;
            }
        }
        Flush();
        initial = c;
    }

    private string Render()
    {
        if (vowel1 == NoVowel) return initial == NoConsonant ? "" : initial.ToString();
        int medial = vowel2 == NoVowel ? vowel1 : CompoundVowel(vowel1, vowel2);
        if (initial == NoConsonant) return ((char)('ㅏ' + medial)).ToString();
        char finalJamo = final2 == NoConsonant ? final1 : CompoundFinal(final1, final2);
        int t = finalJamo == NoConsonant ? 0 : Finals.IndexOf(finalJamo);
        int l = Initials.IndexOf(initial);
        return ((char)(0xAC00 + (l * 21 + medial) * 28 + t)).ToString();
    }

    private void Clear()
    {
        initial = final1 = final2 = NoConsonant;
        vowel1 = vowel2 = NoVowel;
    }

    private static bool IsVowel(char jamo) => jamo >= 'ㅏ';

    // Medial indexes: ㅗ 8, ㅜ 13, ㅡ 18 combine with the vowels that follow them in the medial order.
    private static int CompoundVowel(int first, int second) => (first, second) switch
    {
        (8, 0) => 9,    // ㅗ ㅏ → ㅘ
        (8, 1) => 10,   // ㅗ ㅐ → ㅙ
        (8, 20) => 11,  // ㅗ ㅣ → ㅚ
        (13, 4) => 14,  // ㅜ ㅓ → ㅝ
        (13, 5) => 15,  // ㅜ ㅔ → ㅞ
        (13, 20) => 16, // ㅜ ㅣ → ㅟ
        (18, 20) => 19, // ㅡ ㅣ → ㅢ
        _ => NoVowel,
    };

    private static char CompoundFinal(char first, char second) => (first, second) switch
    {
        ('ㄱ', 'ㅅ') => 'ㄳ',
        ('ㄴ', 'ㅈ') => 'ㄵ',
        ('ㄴ', 'ㅎ') => 'ㄶ',
        ('ㄹ', 'ㄱ') => 'ㄺ',
        ('ㄹ', 'ㅁ') => 'ㄻ',
        ('ㄹ', 'ㅂ') => 'ㄼ',
        ('ㄹ', 'ㅅ') => 'ㄽ',
        ('ㄹ', 'ㅌ') => 'ㄾ',
        ('ㄹ', 'ㅍ') => 'ㄿ',
        ('ㄹ', 'ㅎ') => 'ㅀ',
        ('ㅂ', 'ㅅ') => 'ㅄ',
        _ => NoConsonant,
    };
}
