namespace Tarn;

public partial class EventManager
{
    /// <summary>Names of the events that the fixed framework raises towards the game code; each holds its own name.</summary>
    public static class CanNotHotFixId
    {
        /// <summary>The channel SDK's start has ended, in success or failure; no arguments.</summary>
        public static string QUICK_INIT_END = "QUICK_INIT_END";
        /// <summary>The channel login succeeded; one argument, the login record (<see cref="Tarn.SDK.QuickUserInfo"/>).</summary>
        public static string QUICK_LOGIN_SUCCESS = "QUICK_LOGIN_SUCCESS";
        /// <summary>The channel login failed; one argument, the failure message.</summary>
        public static string QUICK_LOGIN_FAIL = "QUICK_LOGIN_FAIL";
        /// <summary>The account was switched; one argument, the new login record.</summary>
        public static string QUICK_SWITCH_ACCOUNT = "QUICK_SWITCH_ACCOUNT";
        /// <summary>The user logged out of the channel; no arguments.</summary>
        public static string QUICK_LOGIN_OUT = "QUICK_LOGIN_OUT";
        /// <summary>A remote call that waits for a reply was sent; one argument, the method name.</summary>
        public static string NETWORK_SENDING = "NETWORK_SENDING";
        /// <summary>A remote call's reply was handled; one argument, the method name.</summary>
        public static string NETWORK_CALLBACK = "NETWORK_CALLBACK";
        /// <summary>A channel purchase started (no arguments), then again as its order goes to the channel SDK (the order's ten fields).</summary>
        public static string CHARGE_START = "CHARGE_START";
        /// <summary>A channel payment failed; no arguments.</summary>
        public static string CHARGE_FAIL = "CHARGE_FAIL";
        /// <summary>Kept for the game code; the system itself never raises it.</summary>
        public static string CHARGE_SUCCESS = "CHARGE_SUCCESS";
    }
}
