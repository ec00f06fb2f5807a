/*
 * Supplies the texts that tie the two ends of the analytics bus together: AppEventManager stores
 * one under "event" when it begins a report, and AppEventDispatcher.Dispatch uses the same
 * constants as case labels. They must therefore stay compile-time constants with distinct values,
 * since two equal labels would not compile.
 */
namespace Tarn.SDK;

public partial class AppEventManager
{
    /// <summary>The analytics event names; each holds its own name, except that UPDATE_ONLINE_TIME is "ONLINE_TIME".</summary>
    public static class Event
    {
        public const string LOGIN = "LOGIN";
        public const string LOGOUT = "LOGOUT";
        public const string CREATE_ROLE = "CREATE_ROLE";
        public const string ENTER_GAME = "ENTER_GAME";
        public const string LEAVE_GAME = "LEAVE_GAME";
        public const string COMPLETE_GUIDE = "COMPLETE_GUIDE";
        public const string MONEY_CHANGED = "MONEY_CHANGED";
        public const string RECHARGE = "RECHARGE";
        /// <summary>
        /// The switch compares the value, not the constant's name: a custom report named
        /// "UPDATE_ONLINE_TIME" matches no case and goes to OnCustomEvent, while "ONLINE_TIME" goes
        /// to OnUpdateOnlineTime.
        /// </summary>
        public const string UPDATE_ONLINE_TIME = "ONLINE_TIME";
        public const string REWARD_VIDEO_AD_PREPARE_SUCC = "REWARD_VIDEO_AD_PREPARE_SUCC";
        public const string REWARD_VIDEO_AD_PREPARE_FAILED = "REWARD_VIDEO_AD_PREPARE_FAILED";
        public const string REWARD_VIDEO_AD_BUTTON_SHOWED = "REWARD_VIDEO_AD_BUTTON_SHOWED";
        public const string REWARD_VIDEO_AD_BUTTON_CLICKED = "REWARD_VIDEO_AD_BUTTON_CLICKED";
        public const string REWARD_VIDEO_AD_OPENED = "REWARD_VIDEO_AD_OPENED";
        public const string REWARD_VIDEO_AD_CLOSED = "REWARD_VIDEO_AD_CLOSED";
        public const string REWARD_VIDEO_AD_ERROR = "REWARD_VIDEO_AD_ERROR";
        public const string REWARD_VIDEO_AD_CLICKED = "REWARD_VIDEO_AD_CLICKED";
        public const string REWARD_VIDEO_AD_REWARDED = "REWARD_VIDEO_AD_REWARDED";
        public const string BANNER_AD_PREPARE_SUCC = "BANNER_AD_PREPARE_SUCC";
        public const string BANNER_AD_PREPARE_FAILED = "BANNER_AD_PREPARE_FAILED";
        public const string BANNER_AD_OPENED = "BANNER_AD_OPENED";
        public const string BANNER_AD_CLOSED = "BANNER_AD_CLOSED";
        public const string STAGE_ENTER = "STAGE_ENTER";
        public const string STAGE_PASS = "STAGE_PASS";
        public const string STAGE_FAIL = "STAGE_FAIL";
    }

    /// <summary>
    /// Login puts the value into the map as a boxed enum, so a handler that wants a number has to
    /// cast it.
    /// </summary>
    public enum LoginType
    {
        STAND_ALONE = 0,
    }
}
