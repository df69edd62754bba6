/*
 * Tests the shipped word data instead of the matching code. One test checks the form of each
 * entry, one that typical abuse and spam is refused, and one that ordinary chat passes. The last
 * two pull against each other: a short new entry may catch more abuse and also hit harmless words
 * that contain it, so a change to the data has to satisfy both.
 */
using System.Globalization;
using System.Text;
using Tesmor.WordFilter;

namespace Tesmor.Core.Tests.WordFilter;

/// <summary>The word data that ships with the game: well formed, catching what it is for, sparing everyday text.</summary>
public class ShippedWordsTests
{
    private static readonly BannedWordList shipped = BannedWordList.shipped();

    [Fact]
    public void every_entry_can_match_what_a_player_types()
    {
        // Typed Hangul is precomposed (NFC); an entry in another form, or carrying a control, format or private-use
        // character, or spaces at either end, never matches or matches more than meant.
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        // Faults are collected and asserted at the end, so one run lists all the bad entries, each
        // with the first fault found.
        var faults = new List<string>();
        foreach (var e in shipped.entries)
        {
            string? fault = null;
            // This must come before the normalization test, because IsNormalized throws on an
            // unpaired surrogate and would end the run without naming the entry.
            try { strict.GetByteCount(e); }
            catch (EncoderFallbackException) { fault = "unpaired surrogate"; }
            if (fault is null && !e.IsNormalized(NormalizationForm.FormC)) fault = "not NFC";
            if (fault is null && e.Trim() != e) fault = "space at an end";
            if (fault is null && e.Any(c => char.IsControl(c)
                    || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.PrivateUse))
                fault = "invisible character";
            // The entry is printed as hexadecimal code units, since the characters at fault may
            // not show: a zero-width space reads as 200B.
            if (fault is not null)
                faults.Add($"{fault}: {string.Join(' ', e.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)))}");
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// The rows cover evasions such as inserted digits, spaces or dots, bare consonants and Hangul
    /// typed on a Latin keyboard. Matching is exact, so each spelling needs an entry that fits it;
    /// "FUCK you" and "Fuck" cannot share one.
    /// </summary>
    [Theory]
    [InlineData("씨발")]
    [InlineData("아 시1발 진짜")]
    [InlineData("ㅅㅂ")]
    [InlineData("병 신")]
    [InlineData("개.새.끼")]
    [InlineData("니애미")]
    [InlineData("좆같네")]
    [InlineData("tlqkf")]
    [InlineData("Qudtls")]
    [InlineData("ㅗㅗ")]
    [InlineData("FUCK you")]
    [InlineData("Fuck")]
    [InlineData("f*ck")]
    [InlineData("son of a bitch")]
    [InlineData("www.example")]
    [InlineData("가입은 https://x")]
    [InlineData("토토사이트 가입머니 지급")]
    [InlineData("카톡문의 주세요")]
    public void common_abuse_and_spam_is_refused(string text)
    {
        // Any entry may be the one that hits, so the data can be rearranged without touching these
        // rows.
        Assert.NotNull(shipped.first_hit(text));
    }

    /// <summary>
    /// Many samples hold a risky piece inside a harmless word or number, such as "class",
    /// "therapist", "Phuket" or "18점". A substring match on too short an entry would refuse them.
    /// </summary>
    [Fact]
    public void everyday_table_talk_passes()
    {
        string[] talk =
        [
            "안녕하세요", "반갑습니다 잘 부탁드려요", "한 판 더 해요", "고! 한 번 더 갑니다", "스톱할게요", "피박 면했다",
            "광박이네요 ㅠㅠ", "쓸 했어요", "뻑 났다 ㅋㅋㅋ", "따닥!", "쪽 먹었어요", "폭탄 터뜨렸다", "흔들고 갑니다",
            "국진을 쌍피로 쓸게요", "홍단 청단 초단 다 모았어", "고도리 완성", "오광 처음 해봤어요", "비광은 아쉽네",
            "나가리 됐네요", "똥광 먹었다", "흑싸리 홍싸리", "하트 하나만 보내주세요", "친구 추가 부탁해요",
            "오늘 출석 보상 받았어요", "2018년에 시작했어요", "2026년 12월 18일", "오후 3시에 만나요", "점수가 18점이에요",
            "수고하셨습니다", "ㅋㅋㅋㅋ 재밌다", "ㅇㅇ 알겠어", "ㄴㄴ 괜찮아요", "ㄱㄱ 빨리 해요", "ㅊㅋㅊㅋ", "ㅈㅅ 늦었어요",
            "아저씨 빨리 내요", "아저씨 벌써 가요?", "할머니 미소", "그 애 미워", "자 지금 시작", "3시 발표", "라운지",
            "바보짓 했네", "전염병 조심", "일시불로 샀어", "정액제 요금", "꿈을 좇아", "가방 뒤져봐",
            "화장실 다녀올게요", "부산에서 왔어요", "할머니랑 같이 쳐요", "우리 강아지 귀여워", "새해 복 많이 받으세요",
            "개꿀", "개이득", "개구리 개나리 개미", "미친 듯이 재밌어", "롤링페이퍼", "오피스텔", "먹튀했네",
            "Good game", "Nice play", "Thank you", "class", "passion", "therapist", "torpedo", "Phuket", "Fukuoka",
            "cocktail", "peacock", "title", "analysis", "document", "grapes", "Japan", "advertisement", "wistful",
            "smartwatch", "shoe", "thorny", "wait...", "kkk",
        ];
        // Each refused phrase is kept with the entry that caught it, so a failure names the entry
        // to look at.
        var refused = talk.Select(t => (t, hit: shipped.first_hit(t))).Where(x => x.hit is not null)
            .Select(x => $"'{x.t}' by '{x.hit}'").ToList();
        Assert.Empty(refused);
    }
}
