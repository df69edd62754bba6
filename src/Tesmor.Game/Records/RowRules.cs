using System.Globalization;
using Tesmor.Engine;

namespace Tesmor.Game.Records;

/// <summary>The rules of the feed's and the my-play view's rows: age texts, mode colours and the badge's place.</summary>
public static class RowRules
{
    /// <summary>Friend games' mode colour.</summary>
    public static readonly Color Friend = Color.FromBytes(0, 165, 0);
    /// <summary>Ranked games' mode colour.</summary>
    public static readonly Color Ranked = Color.FromBytes(0, 100, 255);

    /// <summary>The age of an upload stored as UTC "yyyy-MM-dd HH:mm:ss", seen from local <paramref name="localNow"/>
    /// with the local offset: "n분 전" under an hour, "n시간 전" under a day, "n년 전" past 365 days, "n달 전" past 30,
    /// else "n일 전". An unreadable time gives "".</summary>
    public static string Age(string utc, DateTime localNow, TimeSpan offset)
    {
        if (!DateTime.TryParseExact(utc, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return "";
        var span = localNow - (t + offset);
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        if (span.TotalHours < 1) return (int)span.TotalMinutes + "분 전";
        if (span.TotalDays < 1) return (int)span.TotalHours + "시간 전";
        int days = (int)span.TotalDays;
        if (days > 365) return days / 365 + "년 전";
        if (days > 30) return days / 30 + "달 전";
        return days + "일 전";
    }

    /// <summary>The mode text and colour of a record's mode ("" for any other).</summary>
    public static (string text, Color color) Mode(string mode) => mode switch
    {
        "friend" => ("친구 대전", Friend),
        "multi" => ("사용자 대전", Ranked),
        _ => ("", Color.White),
    };

    /// <summary>The badge's x beside a score text of <paramref name="length"/> characters.</summary>
    public static float BadgeX(int length) => 25 * length - 310;

    /// <summary>The heart picture's x and scale beside a count text of <paramref name="length"/> characters.</summary>
    public static (float x, float scale) Heart(int length) => (90 - 20 * length, length / 10 + 1);
}
