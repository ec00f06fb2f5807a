using System;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Protocol;
using Prism.UIFramework;
using Tarn;
using Tarn.Config;
using Tarn.SDK;
using Tarn.UI;

namespace Game;

/// <summary>
/// The game's home panel, opened by the start button through the UI facade: a tab view over the two sample tables and
/// the diamond page, a localised greeting, the banner, the real-name pop-up, and a remote call to the game server with
/// its reply and push.
/// Main thread only.
/// </summary>
public sealed class HomePanel : APanelController
{
    /// <summary>Method of the remote call: the development server answers it with a push and the echo.</summary>
    public const string CallMethod = "test.coalesce";

    /// <summary>Text the call sends.</summary>
    public const string CallText = "你好，服务器";

    /// <summary>Environment key of the game server's host (the gateway's host when the app was given one).</summary>
    public const string HostKey = "game_server_host";

    /// <summary>Environment key of the game server's port.</summary>
    public const string PortKey = "game_server_port";

    /// <summary>Port of the development game server.</summary>
    public const int DefaultPort = 5090;

    // The panel's parts, bound by its template.

    /// <summary>Tab view over the two table pages and the diamond page.</summary>
    public TabView? tabView;

    /// <summary>Label listing the rows of the text table "cfg_sample".</summary>
    public Label? csvRows;

    /// <summary>Label listing the records of the binary table "cfg_items".</summary>
    public Label? binaryRows;

    /// <summary>Label for the real-name status and the player's region.</summary>
    public Label? statusLabel;

    /// <summary>Label for the game server's reply to the last call, or why there is none.</summary>
    public Label? replyLabel;

    /// <summary>Label for the game server's last push.</summary>
    public Label? pushLabel;

    /// <summary>Button that calls the game server with <see cref="CallMethod"/>.</summary>
    public Button? callButton;

    /// <summary>Button that opens the real-name pop-up.</summary>
    public Button? realnameButton;

    /// <summary>Button that closes the panel and brings back the start screen.</summary>
    public Button? closeButton;

    /// <summary>Image of the banner at the panel's foot, shown while the ad network shows the banner.</summary>
    public Image? bannerView;

    /// <summary>
    /// Created by the first successful connect that finds a notification center, then kept over
    /// reconnects so that this panel registers for pushes only once.
    /// </summary>
    private PushReceiver? _pushReceiver;
    private bool _connected;
    /// <summary>
    /// Set before the load starts, not when it ends; TablesShown reports the outcome.
    /// </summary>
    private bool _tablesRequested;
    /// <summary>
    /// Number sent with the latest call; the first request carries 1.
    /// </summary>
    private int _calls;

    /// <summary>
    /// The member names are shown to the player as they stand: a row whose rarity is 1 is listed as
    /// "Common".
    /// </summary>
    private enum Rarity
    {
        Common = 1,
        Rare = 2,
    }

    /// <summary>The home panel alive now, or null (it is unloaded a while after it closes).</summary>
    public static HomePanel? Current { get; private set; }

    /// <summary>Replies received from the game server.</summary>
    public int Replies { get; private set; }

    /// <summary>Pushes received from the game server.</summary>
    public int Pushes { get; private set; }

    /// <summary>Whether both sample tables were read and listed.</summary>
    public bool TablesShown { get; private set; }

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Current = this;
        callButton?.OnClick.AddListener(CallServer);
        realnameButton?.OnClick.AddListener(OpenRealname);
        closeButton?.OnClick.AddListener(Close);
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        base.OnDestroyed();
        // The bus may already be gone when the panel is destroyed. The listener itself may be
        // absent too, since only Connect adds it and OnDisconnected takes it off again.
        EventManager? bus = EventManager.Instance;
        if (bus)
        {
            bus!.Unregister(SocketService.Event.Disconnected, OnDisconnected);
        }

        // A newer panel may have put itself into Current in its OnCreated; clearing without this
        // test would wipe out that one.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        // The banner sits at the panel's foot whichever page is up, as long as the ad network shows it.
        bool banner = SampleAds.Banner is { IsShowing: true };
        if (bannerView && bannerView!.SceneObject.ActiveSelf != banner)
        {
            bannerView.SceneObject.SetActive(banner);
        }

        if (statusLabel)
        {
            string text = StatusText();
            if (statusLabel!.Text != text)
            {
                statusLabel.Text = text;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnPropertiesSet()
    {
        // Properties can be set more than once in a panel's life. The flag goes up before the call
        // because LoadTables returns at its first pending await, long before the tables are
        // listed.
        if (!_tablesRequested)
        {
            _tablesRequested = true;
            LoadTables();
        }
    }

    /// <summary>
    /// Joins the identity state and the country code. A missing service shows "无" or "—"; a present
    /// one whose status is neither Adult nor UnAdult shows "未认证", and an empty country code also
    /// shows "—".
    /// </summary>
    private static string StatusText()
    {
        string realname = SDKAntiAddiction.Instance is { } check ? check.RealnameInfo.Status switch
        {
            (int)SDKAntiAddiction.RealnameStatus.Adult => "已认证（成年）",
            (int)SDKAntiAddiction.RealnameStatus.UnAdult => "已认证（未成年）",
            _ => "未认证",
        } : "无";
        string country = SDKLocation.Instance is { } location ? location.CountryCode : "—";
        return "实名：" + realname + "  地区：" + (string.IsNullOrEmpty(country) ? "—" : country);
    }

    private async void LoadTables()
    {
        DataTable? csv = await new CSVConfigLoader().LoadTableAsync("cfg_sample");
        // A table the config manager already holds is reused; it is loaded only when GetTable
        // returns null.
        ItemTable items = ConfigManager.Instance.GetTable<ItemTable>() ?? await ConfigManager.Instance.LoadTableAsync<ItemTable>("cfg_items");
        // The panel can be destroyed while the loads are awaited, so nothing below may touch it
        // before this test.
        if (!this)
        {
            return;
        }

        if (csvRows)
        {
            csvRows!.Text = csv is null ? "cfg_sample.csv 读取失败" : CsvText(csv);
        }

        if (binaryRows)
        {
            binaryRows!.Text = ItemsText(items);
        }

        // Stays false when the CSV table could not be read, even though the item list was still
        // written.
        TablesShown = csv is not null;
    }

    /// <summary>
    /// Builds a heading with the row count, then one line per row; only disabled rows get the "停用"
    /// suffix.
    /// </summary>
    private static string CsvText(DataTable table)
    {
        var text = new StringBuilder("cfg_sample.csv（" + table.getRowCount().ToString(CultureInfo.InvariantCulture) + " 行）\n");
        for (int i = 0; i < table.getRowCount(); i++)
        {
            DataRow row = table.getDataRow(i);
            Tarn.BigNumber.BigNumber price = row.GetBigNumber("price");
            text.Append(row.GetString("id")).Append(". ").Append(row.GetString("name"))
                .Append(" · ").Append(row.GetEnum<Rarity>("rarity"))
                .Append(" · 价格 ").Append(Price(price))
                .Append(row.GetBool("enabled") ? string.Empty : " · 停用")
                .Append('\n');
        }

        return text.ToString();
    }

    private static string ItemsText(ItemTable table)
    {
        var text = new StringBuilder("cfg_items.bytes（" + table.GetConfigList().Count.ToString(CultureInfo.InvariantCulture) + " 条）\n");
        foreach (ItemConfig item in table.GetConfigList())
        {
            text.Append(item.Id.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(item.Name)
                .Append(" · 价格 ").Append(Price(item.Price))
                .Append(" · 标签 ").Append(item.Tags.Length == 0 ? "无" : string.Join(",", item.Tags))
                .Append('\n');
        }

        // Shows a lookup by id beside the plain listing; a table without id 1 gives "无".
        ItemConfig? first = table.GetConfig(1);
        text.Append("按编号 1 查到：").Append(first is null ? "无" : first.Name);
        return text.ToString();
    }

    // The number itself (mantissa times 1000 to the unit), in its shortest exact text: "0.5" stays 0.5 and "1.5:2"
    // reads 1500000, whatever the normal form's mantissa and unit are.
    private static string Price(Tarn.BigNumber.BigNumber price) => price.ToDouble().ToString(CultureInfo.InvariantCulture);

    private void CallServer()
    {
        SocketService? socket = SocketService.Instance;
        if (!socket)
        {
            ShowReply("没有网络服务");
            return;
        }

        // Connect has already shown its own message when it returns false, so the click simply
        // ends here.
        if (!_connected && !Connect(socket!))
        {
            return;
        }

        // Counted only once a connection exists, so a failed connect uses up no number. OnReply
        // prints the number found in the reply, which lets a reply be matched to its call.
        _calls++;
        ShowReply("调用中…");
        socket!.Call<EchoReply>(CallMethod, new EchoRequest { Number = _calls, Text = CallText }, OnReply);
    }

    /// <summary>
    /// Opens the socket and hooks up the listeners, returning false after telling the player when
    /// the server cannot be reached. Call it only while _connected is false, or the Disconnected
    /// listener would be registered a second time.
    /// </summary>
    private bool Connect(SocketService socket)
    {
        string host = Tarn.Environment.GetValue(HostKey, "127.0.0.1") ?? "127.0.0.1";
        int port = Tarn.Environment.GetValue(PortKey, DefaultPort);
        try
        {
            // Only socket errors and bad arguments, including subclasses such as
            // ArgumentOutOfRangeException, count as an unreachable server; any other exception
            // passes on to the caller.
            socket.Open(host, port, 5);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Warning("HomePanel: the game server at " + host + ":" + port.ToString(CultureInfo.InvariantCulture) + " cannot be reached: " + ex.Message);
            // Closes the socket after the failed attempt; _connected is still false, so the next
            // click tries again.
            socket.Close();
            ShowReply("无法连接游戏服务器 " + host + ":" + port.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        _connected = true;
        if (_pushReceiver is null && ServerNotificationCenter.Instance is { } pushes)
        {
            _pushReceiver = new PushReceiver(OnPush);
            pushes.Register(_pushReceiver);
        }

        // Registered per connection and removed in OnDisconnected, which keeps one registration
        // for each successful connect.
        EventManager.Instance?.Register(SocketService.Event.Disconnected, OnDisconnected);
        return true;
    }

    private void OnDisconnected(object?[] args)
    {
        _connected = false;
        EventManager.Instance?.Unregister(SocketService.Event.Disconnected, OnDisconnected);
    }

    private void OnReply(EchoReply reply)
    {
        Replies++;
        ShowReply("服务器回复 #" + reply.Number.ToString(CultureInfo.InvariantCulture) + "：" + reply.Text);
    }

    private void OnPush(PushMessage message)
    {
        Pushes++;
        if (pushLabel)
        {
            pushLabel!.Text = "服务器推送 #" + message.Number.ToString(CultureInfo.InvariantCulture) + "：" + message.Text;
        }
    }

    private void ShowReply(string text)
    {
        if (replyLabel)
        {
            replyLabel!.Text = text;
        }
    }

    private void OpenRealname() => UIController.Instance?.OpenWindow<RealnameWindow>();

    private void Close()
    {
        // Hides whichever panel is topmost instead of naming this one, so it relies on the home
        // panel being on top when the button is clicked.
        UIController.Instance?.HideTopestPanel();
        Entry.Current?.ShowStartScreen();
    }
}
