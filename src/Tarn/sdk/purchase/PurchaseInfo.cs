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

    /// <summary>An order without the role's level, power and creation time (all 0).</summary>
    public PurchaseInfo(string goodsId, string goodsName, double amount, string svrId, string svrName, string roleId, string roleName, string extrasParam, int shopItemId)
        : this(goodsId, goodsName, amount, svrId, svrName, roleId, roleName, extrasParam, shopItemId, 0, 0, 0)
    {
    }

    /// <summary>An order with the role's level, power and creation time.</summary>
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

    /// <summary>Product id of the goods.</summary>
    public string GoodsId => _goodsId;

    /// <summary>Display name of the goods.</summary>
    public string GoodsName => _goodsName;

    /// <summary>Price to pay, in the channel's currency unit.</summary>
    public double Amount => _amount;

    /// <summary>Game server id.</summary>
    public string ServerId => _serverId;

    /// <summary>Game server name.</summary>
    public string ServerName => _serverName;

    /// <summary>Role id.</summary>
    public string RoleId => _roleId;

    /// <summary>Role name.</summary>
    public string RoleName => _roleName;

    /// <summary>Extra parameter passed through the payment; the channel purchase service credits the product it names.</summary>
    public string ExtraParams => _extrasParam;

    /// <summary>Shop item id, the last part of the channel order id.</summary>
    public int ShopItemId => _shopItemId;

    /// <summary>Role level; 0 unless given.</summary>
    public int GameRoleLevel => _gameRoleLevel;

    /// <summary>Role power; 0 unless given.</summary>
    public int GameRolePower => _gameRolePower;

    /// <summary>Role creation time; 0 unless given.</summary>
    public int CreateTime => _createTime;
}
