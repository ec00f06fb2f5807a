/*
 * Checks how the account manager hands calls to the service registered for a kind, and how the
 * local service keeps its id in account.txt. The constructor builds storage and manager and
 * registers a local service, so each test starts with one registered kind. The tests then put the
 * file into some state (absent, empty, locked, or a folder in its place), log in, and compare the
 * answer, the id and the file. The remaining tests cover registration, unregistered kinds and the
 * achievement and review services.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Tarn.SDK;
using Xunit;
using static Tarn.SDK.AccountServiceManager;

namespace Tarn.Tests.Sdk;

public sealed class AccountServiceTests : SdkTestBase
{
    private readonly AccountServiceManager _accounts;

    public AccountServiceTests()
    {
        // The path is reset before the storage service is created and again in Dispose, so that no
        // path set by one test reaches the next.
        InternalStorage.ResetStoragePath();
        Services.Add<StorageManager>();
        _accounts = Services.Add<AccountServiceManager>();
        _accounts.AddAccountService(AccountServiceType.Local, new AccountServiceLocal());
    }

    private string AccountFile => Path.Combine(Application.PersistentDataPath, "Storage", "account.txt");

    private bool SilentLogin(AccountServiceManager accounts, AccountServiceType type = AccountServiceType.Local)
    {
        bool? result = null;
        accounts.SilentLogin(type, r => result = r);
        // Unwrapping the result throws if the callback has not run yet, so this helper also
        // demands that a silent login answers before it returns.
        return result!.Value;
    }

    public override void Dispose()
    {
        InternalStorage.ResetStoragePath();
        base.Dispose();
    }

    [Fact]
    public void TheFirstSilentLoginMakesTheLocalAccountAndLaterRunsReadItBack()
    {
        Assert.False(_accounts.IsLogined(AccountServiceType.Local));
        Assert.True(SilentLogin(_accounts));
        string id = _accounts.GetAccountId(AccountServiceType.Local)!;
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id, File.ReadAllText(AccountFile));
        Assert.True(_accounts.IsLogined(AccountServiceType.Local));

        DateTime written = File.GetLastWriteTimeUtc(AccountFile);
        // A new instance has no id in memory, so an equal id must come from the file. The
        // unchanged write time shows that reading back does not rewrite it.
        var nextRun = new AccountServiceLocal();
        bool? result = null;
        nextRun.SilentLogin(r => result = r);
        Assert.Equal((true, id), (result!.Value, nextRun.AccountId));
        Assert.Equal(written, File.GetLastWriteTimeUtc(AccountFile));
    }

    [Fact]
    public void AnEmptyAccountFileGivesAnEmptyIdAndIsLeftAlone()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AccountFile)!);
        File.WriteAllText(AccountFile, string.Empty);
        Assert.True(SilentLogin(_accounts));
        Assert.Equal(string.Empty, _accounts.GetAccountId(AccountServiceType.Local));
        // An empty id counts as not logged in even though the login itself answered true.
        Assert.False(_accounts.IsLogined(AccountServiceType.Local));
        Assert.Equal(string.Empty, File.ReadAllText(AccountFile));
    }

    [Fact]
    public void AnAccountFileThatCannotBeReadIsNeverReplaced()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AccountFile)!);
        File.WriteAllText(AccountFile, "kept-id");
        // FileShare.None makes other opens fail while the stream lives, so the file exists but
        // cannot be read. A new id written here would lose the player's account.
        using (new FileStream(AccountFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(SilentLogin(_accounts));
        }

        Assert.Equal("kept-id", File.ReadAllText(AccountFile));
        Assert.False(_accounts.IsLogined(AccountServiceType.Local));
        Assert.True(LoggedStartingWith(LogType.Error, "Local account: account.txt exists but cannot be read"));

        // The failure is not remembered: once the lock is gone, the same service reads the kept
        // id.
        Assert.True(SilentLogin(_accounts));
        Assert.Equal("kept-id", _accounts.GetAccountId(AccountServiceType.Local));
    }

    [Fact]
    public void AnAccountFileThatCannotBeWrittenFailsTheLoginAndTheStartUpChainGoesOn()
    {
        // A folder where the file should be: every write of the file fails, as on a full or read-only disk.
        Directory.CreateDirectory(AccountFile);
        SDKAutoLogin login = new SceneObject("AutoLogin").Add<SDKAutoLogin>();
        login.autoLoginAccountServiceList.Add(AccountServiceType.Local);
        Execute(Chain(login));
        Frames(3);

        // The chain still ends with true although the login answered false, so a storage failure
        // does not block start-up.
        Assert.True(ChainResult);
        Assert.True(Logged(LogType.Log, "Auto Login Local Result: False"));
        Assert.True(LoggedStartingWith(LogType.Error, "Local account: account.txt cannot be written: "));
        Assert.False(_accounts.IsLogined(AccountServiceType.Local));
        Assert.True(Directory.Exists(AccountFile));
    }

    [Fact]
    public void AGivenAccountHoldsForThisRunOnlyAndLogoutKeepsTheId()
    {
        SilentLogin(_accounts);
        string stored = File.ReadAllText(AccountFile);
        bool? result = null;
        _accounts.Login("player-7", AccountServiceType.Local, r => result = r);
        Assert.True(result);
        Assert.Equal("player-7", _accounts.GetAccountId(AccountServiceType.Local));
        // The given id lives in memory only; the file still holds the one made by the silent
        // login.
        Assert.Equal(stored, File.ReadAllText(AccountFile));

        _accounts.Logout(AccountServiceType.Local);
        Assert.True(Logged(LogType.Log, "Logout"));
        // Logout leaves the id in place, so the account still counts as logged in.
        Assert.True(_accounts.IsLogined(AccountServiceType.Local));
    }

    [Theory]
    [InlineData(AccountServiceType.GooglePlay, "Invalid Account Service Type: GooglePlay")]
    [InlineData((AccountServiceType)7, "Invalid Account Service Type: 7")]
    public void AnUnregisteredKindIsWarnedAboutAndAnsweredNegatively(AccountServiceType type, string warning)
    {
        Assert.False(_accounts.IsLogined(type));
        Assert.Equal(string.Empty, _accounts.GetAccountId(type));
        Assert.False(SilentLogin(_accounts, type));
        bool? login = null;
        _accounts.Login(type, r => login = r);
        _accounts.Logout(type);
        Assert.False(login);
        // One warning for each of the five calls: IsLogined, GetAccountId, SilentLogin, Login and
        // Logout.
        Assert.Equal(5, Logs.Count(LogType.Warning, warning));
    }

    [Fact]
    public void AKindIsRegisteredOnce()
    {
        var second = new AccountServiceLocal();
        Assert.Throws<ArgumentException>(() => _accounts.AddAccountService(AccountServiceType.Local, second));
        SilentLogin(_accounts);
        // The refused service never got an id, so the login went to the one registered first.
        Assert.Null(second.AccountId);
    }

    [Fact]
    public void TheStubsLogAndAnswerSuccess()
    {
        AchievementServiceManager achievements = Services.Add<AchievementServiceManager>();
        var answers = new List<bool>();
        achievements.ReportAchievementProgress("a1", 0.5, answers.Add);
        // The score does not fit in 32 bits, so it must travel as a wider type.
        achievements.ReportLeaderboardScore("top", 12345678901, answers.Add);
        achievements.ShowAchievementsUI();
        achievements.ShowLeaderboardUI();
        ReviewServiceManager review = Services.Add<ReviewServiceManager>();
        // Clears the lines logged so far, so that the list below holds those of the review calls
        // alone.
        Logs.Clear();
        review.Review();
        review.SetAndroidReviewServiceHandler(null);
        review.Review();

        Assert.Equal(new[] { true, true }, answers);
        Assert.Equal(new[] { "Start Review", "Default Review Service", "Start Review" }, System.Linq.Enumerable.Select(Logs.Messages, m => m.Text));
    }
}
