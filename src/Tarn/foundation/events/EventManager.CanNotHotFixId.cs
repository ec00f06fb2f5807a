namespace Tarn;

public partial class EventManager
{
    /// <summary>Names of the events that the fixed framework raises towards the game code; each holds its own name.</summary>
    public static class CanNotHotFixId
    {
        public static string QUICK_INIT_END = "QUICK_INIT_END";
        public static string QUICK_LOGIN_SUCCESS = "QUICK_LOGIN_SUCCESS";
        public static string QUICK_LOGIN_FAIL = "QUICK_LOGIN_FAIL";
        public static string QUICK_SWITCH_ACCOUNT = "QUICK_SWITCH_ACCOUNT";
        public static string QUICK_LOGIN_OUT = "QUICK_LOGIN_OUT";
        public static string NETWORK_SENDING = "NETWORK_SENDING";
        public static string NETWORK_CALLBACK = "NETWORK_CALLBACK";
        public static string CHARGE_START = "CHARGE_START";
        public static string CHARGE_FAIL = "CHARGE_FAIL";
        public static string CHARGE_SUCCESS = "CHARGE_SUCCESS";
    }
}
