namespace Tesmor.Game.Foundation.Save;

#pragma warning disable CS8981 // the class keeps its established lower-case name
public sealed partial class save
#pragma warning restore CS8981
{
    /// <summary>
    /// The record kept in "SaveFile.data": its own copy of the player state, members in their stored order. An
    /// operation copies the live fields it changes into it just before the file is rewritten; the loaders copy
    /// members back into the live fields.
    /// </summary>
    public sealed class Data
    {
        public string kakao = "";
        /// <summary>"yyyy-MM" of the month counters.</summary>
        public string month_day = "";
        /// <summary>"yyyy-MM-dd" of the day counters.</summary>
        public string time = "";
        public string name = "";
        public string gender = "";
        public string old = "";
        public bool change_available;
        public int tier = 2;
        public int win_count;
        public int lose_count;
        public int score;
        public int day_win_count;
        public int day_lose_count;
        public int day_score;
        public int month_win_count;
        public int month_lose_count;
        public int month_score;
        public int multi_win_count;
        public int multi_lose_count;
        public int multi_score;
        public int day_multi_win_count;
        public int day_multi_lose_count;
        public int day_multi_score;
        public int month_multi_win_count;
        public int month_multi_lose_count;
        public int month_multi_score;
        /// <summary>All-time plays (live <c>full_play_count</c>).</summary>
        public int f_count;
        public int multi_play_count;
        public int month_play_count;
        public int month_multi_play_count;
        public int day_play_count;
        public int day_multi_play_count;
        public int map_code;
        /// <summary>Written equal to <see cref="map_code"/>; loaded into <c>befor_map_code</c>.</summary>
        public int b_map_code;
        public string? map_name = "";
        public string gu_map_code = "";
        public string gu_map_name = "";
        public string do_map_code = "";
        public string do_map_name = "";
        public bool back = true;
        public bool effect = true;
        /// <summary>"1" once the player has saved sound settings.</summary>
        public string set_sound = "0";
        public int checked_notice_ver;
        /// <summary>Never set; stays 0.</summary>
        public int my_friend_count;
        /// <summary>Written, never loaded back.</summary>
        public string? my_referrer;
        public string my_emoticon1 = "";
        public string my_emoticon2 = "";
        public int heart;
        public List<string> send_heart_list = new();
        public DateTime research_time;
        /// <summary>Written only by <c>SaveOutCount</c>; never loaded back.</summary>
        public int out_count;
        /// <summary>The record's day (<see cref="time"/>) whose new-day step (walk-out reset and attendance reward) has
        /// run; a day rolled over during a run leaves it behind, so the next start still runs the step.</summary>
        public string event_day = "";
        /// <summary>Keys of hearts this record's balance already holds whose own file (the inbox, the kept gifts) may not
        /// say so yet: written with the balance, before that file, and dropped once it does. Empty in most records.</summary>
        public List<string> booked = new();

        /// <summary>A member-by-member copy.</summary>
        public Data Clone()
        {
            var copy = (Data)MemberwiseClone();
            copy.send_heart_list = new List<string>(send_heart_list);
            copy.booked = new List<string>(booked);
            return copy;
        }
    }
}
