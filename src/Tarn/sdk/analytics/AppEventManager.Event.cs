namespace Tarn.SDK;

public partial class AppEventManager
{
    /// <summary>The analytics event names; each holds its own name, except that UPDATE_ONLINE_TIME is "ONLINE_TIME".</summary>
    public static class Event
    {
        /// <summary>A login.</summary>
        public const string LOGIN = "LOGIN";
        /// <summary>A logout.</summary>
        public const string LOGOUT = "LOGOUT";
        /// <summary>A role was created.</summary>
        public const string CREATE_ROLE = "CREATE_ROLE";
        /// <summary>A role entered the game.</summary>
        public const string ENTER_GAME = "ENTER_GAME";
        /// <summary>A role left the game.</summary>
        public const string LEAVE_GAME = "LEAVE_GAME";
        /// <summary>A guide step was completed.</summary>
        public const string COMPLETE_GUIDE = "COMPLETE_GUIDE";
        /// <summary>A currency amount changed.</summary>
        public const string MONEY_CHANGED = "MONEY_CHANGED";
        /// <summary>A recharge.</summary>
        public const string RECHARGE = "RECHARGE";
        /// <summary>Time online so far; its value is "ONLINE_TIME".</summary>
        public const string UPDATE_ONLINE_TIME = "ONLINE_TIME";
        /// <summary>A rewarded video has loaded.</summary>
        public const string REWARD_VIDEO_AD_PREPARE_SUCC = "REWARD_VIDEO_AD_PREPARE_SUCC";
        /// <summary>A rewarded video failed to load.</summary>
        public const string REWARD_VIDEO_AD_PREPARE_FAILED = "REWARD_VIDEO_AD_PREPARE_FAILED";
        /// <summary>A reward button was shown.</summary>
        public const string REWARD_VIDEO_AD_BUTTON_SHOWED = "REWARD_VIDEO_AD_BUTTON_SHOWED";
        /// <summary>A reward button was clicked.</summary>
        public const string REWARD_VIDEO_AD_BUTTON_CLICKED = "REWARD_VIDEO_AD_BUTTON_CLICKED";
        /// <summary>A rewarded video opened.</summary>
        public const string REWARD_VIDEO_AD_OPENED = "REWARD_VIDEO_AD_OPENED";
        /// <summary>A rewarded video closed.</summary>
        public const string REWARD_VIDEO_AD_CLOSED = "REWARD_VIDEO_AD_CLOSED";
        /// <summary>A rewarded video failed to play.</summary>
        public const string REWARD_VIDEO_AD_ERROR = "REWARD_VIDEO_AD_ERROR";
        /// <summary>A rewarded video was clicked.</summary>
        public const string REWARD_VIDEO_AD_CLICKED = "REWARD_VIDEO_AD_CLICKED";
        /// <summary>A rewarded video paid its reward.</summary>
        public const string REWARD_VIDEO_AD_REWARDED = "REWARD_VIDEO_AD_REWARDED";
        /// <summary>A banner has loaded.</summary>
        public const string BANNER_AD_PREPARE_SUCC = "BANNER_AD_PREPARE_SUCC";
        /// <summary>A banner failed to load.</summary>
        public const string BANNER_AD_PREPARE_FAILED = "BANNER_AD_PREPARE_FAILED";
        /// <summary>A banner opened.</summary>
        public const string BANNER_AD_OPENED = "BANNER_AD_OPENED";
        /// <summary>A banner closed.</summary>
        public const string BANNER_AD_CLOSED = "BANNER_AD_CLOSED";
        /// <summary>A stage was entered.</summary>
        public const string STAGE_ENTER = "STAGE_ENTER";
        /// <summary>A stage was passed.</summary>
        public const string STAGE_PASS = "STAGE_PASS";
        /// <summary>A stage was failed.</summary>
        public const string STAGE_FAIL = "STAGE_FAIL";
    }

    /// <summary>How an account logged in, reported with <see cref="Login"/>.</summary>
    public enum LoginType
    {
        /// <summary>A login without an outside account service.</summary>
        STAND_ALONE = 0,
    }
}
