/*
 * Carries the details of one order from the game to whichever purchase service is installed.
 * Values are stored as given, without checks, and exposed through read-only properties.
 * PurchaseServiceQuick passes them on to the channel facade, while PurchaseServiceDefault reads
 * only GoodsId.
 */
namespace Tarn.SDK;

/// <summary>One order as the game asks to pay it; it cannot change after construction.</summary>
public class PurchaseInfo
{
    private readonly string _goodsId;
    private readonly string _goodsName;
    private readonly double _amount;
    private readonly string _serverId;
    private readonly string _serverName;
    private readonly string _roleId;
    private readonly string _roleName;
    private readonly string _extrasParam;
    private readonly int _shopItemId;
    private readonly int _gameRoleLevel;
    private readonly int _gameRolePower;
    private readonly int _createTime;

    /// <summary>
    /// For orders without role statistics: level, power and creation time become 0. Use the longer
    /// constructor for the "dc" platform, since PayDC sends those three values to the channel.
    /// </summary>
    public PurchaseInfo(string goodsId, string goodsName, double amount, string svrId, string svrName, string roleId, string roleName, string extrasParam, int shopItemId)
        : this(goodsId, goodsName, amount, svrId, svrName, roleId, roleName, extrasParam, shopItemId, 0, 0, 0)
    {
    }

    public PurchaseInfo(string goodsId, string goodsName, double amount, string svrId, string svrName, string roleId, string roleName, string extrasParam, int shopItemId,
        int gameRoleLevel, int gameRolePower, int createTime)
    {
        _goodsId = goodsId;
        _goodsName = goodsName;
        _amount = amount;
        _serverId = svrId;
        _serverName = svrName;
        _roleId = roleId;
        _roleName = roleName;
        _extrasParam = extrasParam;
        _shopItemId = shopItemId;
        _gameRoleLevel = gameRoleLevel;
        _gameRolePower = gameRolePower;
        _createTime = createTime;
    }

    public string GoodsId => _goodsId;

    public string GoodsName => _goodsName;

    public double Amount => _amount;

    public string ServerId => _serverId;

    public string ServerName => _serverName;

    public string RoleId => _roleId;

    public string RoleName => _roleName;

    /// <summary>
    /// Matters beyond payment: PurchaseServiceQuick takes the product id to credit from the extra
    /// parameter in the channel's result, not from GoodsId.
    /// </summary>
    public string ExtraParams => _extrasParam;

    public int ShopItemId => _shopItemId;

    public int GameRoleLevel => _gameRoleLevel;

    public int GameRolePower => _gameRolePower;

    public int CreateTime => _createTime;
}
