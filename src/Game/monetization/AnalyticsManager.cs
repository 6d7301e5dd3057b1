namespace Fernkit.Analytics
{
    /// <summary>Status of a progression event, passed to the analytics service unchanged.</summary>
    public enum ProgressionStatus
    {
        Undefined = 0,
        Start = 1,
        Complete = 2,
        Fail = 3,
    }

    /// <summary>The game's way to report analytics events, and the count of bought ground plates.</summary>
    public static class AnalyticsManager
    {
        /// <summary>Counts of bought ground plates at which "Build:GroundPlates:" + count is sent.</summary>
        public static readonly int[] GroundPlateMilestones =
            { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 120, 140, 160 };

        public static void NewDesignEvent(string _message, float _eventValue) => AnalyticsService.DesignEvent(_message, _eventValue);

        public static void NewProgressionEvent(ProgressionStatus _status, string _message, string _message2, int _value) =>
            AnalyticsService.ProgressionEvent(_status, _message, _message2, _value);

        /// <summary>Level status from the interface and the level manager; nothing is reported for it.</summary>
        public static void LevelProgressionEvent(ProgressionStatus _status) { }

        /// <summary>One more ground plate bought; milestones are reported. The caller's next save writes the count.</summary>
        public static void NewGroundPlatesProgression()
        {
            var save = SaveManager.saveContainer;
            if (save == null) return;
            save.settings.groundPlates += 1;
            int count = save.settings.groundPlates;
            if (Array.IndexOf(GroundPlateMilestones, count) >= 0)
                NewDesignEvent("Build:GroundPlates:" + count.ToString(System.Globalization.CultureInfo.InvariantCulture), (float)save.settings.timePlayed);
        }
    }
}
