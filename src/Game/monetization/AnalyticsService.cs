using System.Buffers;
using System.Text.Json;

namespace Fernkit.Analytics
{
    /// <summary>
    /// The analytics service of this build: a local one. Every event is appended as one JSON line to "analytics.jsonl"
    /// in the data folder, with its kind, its name (design) or names (progression), its value and the game time:
    /// <code>{"kind":"design","name":"OnBoarding:StartGame","value":12.5,"gameTime":3.25}</code>
    /// <code>{"kind":"progression","status":"Start","names":["OnBoarding","StartGame"],"value":12,"gameTime":3.25}</code>
    /// Nothing is recorded before the service is started, nor while the player has not granted analytics.
    /// </summary>
    public static class AnalyticsService
    {
        public const string FileName = "analytics.jsonl";
        /// <summary>The previous file, kept when the current one reaches <see cref="MaxFileBytes"/>.</summary>
        public const string PreviousFileName = FileName + ".1";
        /// <summary>At this size the file is moved to <see cref="PreviousFileName"/> (replacing the older one) and a new one begun.</summary>
        public const long MaxFileBytes = 4 * 1024 * 1024;

        /// <summary>What the service keeps between events, one set per engine.</summary>
        public sealed class State
        {
            public bool started, consent, warnedNotStarted, warnedWrite;
            public int RecordedCount;
            public readonly ArrayBufferWriter<byte> buffer = new(256);
        }

        static State S => GameContext.Current.Analytics;
        static bool started { get => S.started; set => S.started = value; }
        static bool consent { get => S.consent; set => S.consent = value; }
        static bool warnedNotStarted { get => S.warnedNotStarted; set => S.warnedNotStarted = value; }
        static bool warnedWrite { get => S.warnedWrite; set => S.warnedWrite = value; }

        public static bool IsStarted => started;
        /// <summary>Whether the player allowed analytics (handed over by the consent manager).</summary>
        public static bool HasConsent => consent;
        /// <summary>Events written to the file since the start.</summary>
        public static int RecordedCount { get => S.RecordedCount; private set => S.RecordedCount = value; }

        public static void Start()
        {
            if (started) return;
            started = true;
            consent = Brightwell.GDPR.ConsentManager.IsAnalyticsGranted();
            Engine.Current?.Log.Info($"Analytics started ({(consent ? "recording: consent given" : "not recording: no consent")}).");
        }

        /// <summary>The player's analytics answer (the consent manager hands it over when its screen is dismissed); a change is logged.</summary>
        public static void SetConsent(bool granted)
        {
            if (granted == consent) return;
            consent = granted;
            Engine.Current?.Log.Info(granted ? "Analytics consent given: recording from now on." : "Analytics consent withdrawn: not recording from now on.");
        }

        public static void DesignEvent(string name, float value)
        {
            if (!CanRecord()) return;
            var w = Begin("design");
            w.WriteString("name", name ?? "");
            // A damaged count must not stop the purchase that reports it: the writer refuses NaN and infinities.
            w.WriteNumber("value", float.IsFinite(value) ? value : 0f);
            End(w);
        }

        public static void ProgressionEvent(ProgressionStatus status, string name1, string name2, int score)
        {
            if (!CanRecord()) return;
            var w = Begin("progression");
            w.WriteString("status", status.ToString());
            w.WriteStartArray("names");
            w.WriteStringValue(name1 ?? "");
            w.WriteStringValue(name2 ?? "");
            w.WriteEndArray();
            w.WriteNumber("value", score);
            End(w);
        }

        static bool CanRecord()
        {
            if (!started)
            {
                if (!warnedNotStarted) Engine.Current?.Log.Warning("Analytics event before the analytics service was started; not recorded.");
                warnedNotStarted = true;
                return false;
            }
            return consent;
        }

        static Utf8JsonWriter Begin(string kind)
        {
            var buffer = S.buffer;
            buffer.Clear();
            var w = new Utf8JsonWriter(buffer);
            w.WriteStartObject();
            w.WriteString("kind", kind);
            return w;
        }

        static void End(Utf8JsonWriter w)
        {
            w.WriteNumber("gameTime", Engine.Current?.Time.GameTimeSeconds ?? 0f);
            w.WriteEndObject();
            w.Flush();
            w.Dispose();
            var buffer = S.buffer;
            var engine = Engine.Current;
            string folder = engine?.App.DataFolder;
            if (folder == null) return;
            string path = Path.Combine(folder, FileName);
            try
            {
                Directory.CreateDirectory(folder);
                var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                try
                {
                    if (fs.Length > 0 && fs.Length + buffer.WrittenCount + 1 > MaxFileBytes)
                    {
                        fs.Dispose();
                        File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
                        fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                    }
                    fs.Write(buffer.WrittenSpan);
                    fs.WriteByte((byte)'\n');
                }
                finally { fs.Dispose(); }
                RecordedCount++;
                warnedWrite = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!warnedWrite) engine.Log.Warning($"Analytics event could not be written to {path}: {e.Message}");
                warnedWrite = true;
            }
        }
    }
}
