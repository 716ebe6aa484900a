using System.Globalization;
using System.Text;

namespace GameTemplate.Scripts;

/// <summary>
/// Every key the game keeps in the preferences store. Keys with {0} take the collection index and {1} the level index,
/// both 0-based decimal digits; use the Key helpers so the digits never depend on the machine's culture.
/// </summary>
public static class PrefsKeys
{
    public static class Player
    {
        /// <summary>Declared for completeness only: the coin balance lives on the game server, never on the device.</summary>
        public const string Coins = "player.coins";

        /// <summary>UTC time of the last daily gift, as round-trip date-time text.</summary>
        public const string LastDailyAward = "player.lastDailyAward";

        /// <summary>The awards not yet confirmed by the server, as a JSON array of entries (see <see cref="AwardOutbox"/>).</summary>
        public const string AwardOutbox = "player.awardOutbox";

        /// <summary>An outbox text that could not be read, kept as it was so that nothing in it is overwritten.</summary>
        public const string AwardOutboxUnreadable = "player.awardOutbox.unreadable";
    }

    public static class Settings
    {
        public const string IsSoundEffectsEnabled = "settings.sfx.enabled";
        public const string IsMusicEnabled = "settings.music.enabled";
        public const string IsVibrateEnabled = "settings.vibrate.enabled";

        /// <summary>Volume of both audio sources, 0.8 when missing.</summary>
        public const string Volume = "settings.volume";

        /// <summary>Stored value of a switch that is on; a missing switch reads as this.</summary>
        public const int ValueEnabled = 1;

        /// <summary>Stored value of a switch that is off. A switch is never stored as 0.</summary>
        public const int ValueDisabled = -1;

        public const float DefaultVolume = 0.8f;

        /// <summary>Only 1 counts as on; 0, -1 and anything else read as off.</summary>
        public static bool IsOn(int storedValue) => storedValue == ValueEnabled;

        public static int Encode(bool isEnabled) => isEnabled ? ValueEnabled : ValueDisabled;
    }

    public static class Collections
    {
        public const string State = "collection.{0}.state";

        private static readonly CompositeFormat StateFormat = CompositeFormat.Parse(State);

        public static string StateKey(int collectionIndex) =>
            string.Format(CultureInfo.InvariantCulture, StateFormat, collectionIndex);
    }

    public static class Levels
    {
        public const string State = "collection.{0}.level.{1}.state";
        public const string Stars = "collection.{0}.level.{1}.stars";

        private static readonly CompositeFormat StateFormat = CompositeFormat.Parse(State);
        private static readonly CompositeFormat StarsFormat = CompositeFormat.Parse(Stars);

        public static string StateKey(int collectionIndex, int levelIndex) =>
            string.Format(CultureInfo.InvariantCulture, StateFormat, collectionIndex, levelIndex);

        public static string StarsKey(int collectionIndex, int levelIndex) =>
            string.Format(CultureInfo.InvariantCulture, StarsFormat, collectionIndex, levelIndex);
    }
}
