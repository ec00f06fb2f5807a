/*
 * Checks diamond balances and purchases end to end: return codes, balance, raised events and log
 * lines. Offline tests talk to DiamondServiceManager or PurchaseServiceDefault directly; channel
 * tests call StartChannel first and then either buy through PurchaseServiceManager or hand a
 * PayResult to PurchaseServiceQuick.PaySucc, as the channel would. To steer how a credit is
 * answered, a test swaps in RefusingDiamonds or ScriptedDiamonds with SetDiamondServiceHandler
 * before the credit starts. Callback answers can be read right after a call, while event checks
 * come after Frames has let the bus deliver.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using quicksdk;
using Tarn.SDK;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class PurchaseTests : SdkTestBase
{
    private readonly DiamondServiceManager _diamonds;

    public PurchaseTests()
    {
        _diamonds = Services.Add<DiamondServiceManager>();
        // RaisedNames holds just these six names, so the tests that compare it as a whole prove
        // both the order and the absence of the other five. An event missing from this list would
        // go unnoticed.
        Listen("__DiamondChanged", "__PurchaseResult", "__PurchaseLocalSuccess", "__PurchaseLocalFail", "CHARGE_START", "CHARGE_FAIL");
    }

    /// <summary>
    /// Collects each answer in a list, so comparing it with a one-element array proves that the
    /// callback ran exactly once and before Sync returned.
    /// </summary>
    private List<int> Sync(int count)
    {
        var codes = new List<int>();
        _diamonds.Sync(count, codes.Add);
        return codes;
    }

    /// <summary>
    /// The start value -99 is none of the expected codes. If the callback did not run during the
    /// call, the answer would keep it and the comparison would fail.
    /// </summary>
    private (int Code, string Id) Cost(string id, int cost)
    {
        (int, string) answer = (-99, string.Empty);
        _diamonds.Cost(id, cost, 0, (code, opId) => answer = (code, opId));
        return answer;
    }

    [Fact]
    public void SyncingRaisesTheBalanceOnlyWhenItChanges()
    {
        Assert.Equal(new[] { 0 }, Sync(5));
        // The second sync to 5 also answers 0 but changes nothing, so Only still finds a single
        // __DiamondChanged below.
        Assert.Equal(new[] { 0 }, Sync(5));
        Frames(2);
        Assert.Equal(5, _diamonds.Diamond);
        Assert.Equal(new object?[] { 5 }, Only("__DiamondChanged"));
    }

    /// <summary>
    /// Spending the whole balance is allowed (5 - 5 = 0), and one short gives 103. A cost of 0
    /// succeeds without an event, since the balance stays 4. Negative costs give -1; the
    /// int.MinValue row matters because 0 - int.MinValue does not fit an int, so a check done by
    /// subtraction alone could be fooled.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, 0, true)]
    [InlineData(4, 5, 103, 4, false)]
    [InlineData(4, 0, 0, 4, false)]
    [InlineData(4, -3, -1, 4, false)]
    [InlineData(0, int.MinValue, -1, 0, false)]
    public void SpendingNeedsEnoughCurrencyAndCanCostAgreesWithCost(int balance, int cost, int expectedCode, int expectedBalance, bool changes)
    {
        // Setting up the balance raises its own __DiamondChanged when it is not zero. It has to be
        // delivered and cleared first, or it would be counted as the event of the spending below.
        Sync(balance);
        Frames(2);
        ClearRaised();
        Assert.Equal(expectedCode == 0, _diamonds.CanCost(cost));

        // The operation id comes back with refusals as well, so a caller can match each answer to
        // its request.
        Assert.Equal((expectedCode, "op-1"), Cost("op-1", cost));
        Frames(2);
        Assert.Equal(expectedBalance, _diamonds.Diamond);
        Assert.Equal(changes ? 1 : 0, CountOf("__DiamondChanged"));
    }

    [Fact]
    public void TheOfflinePurchaseCreditsAHundredAndReportsTheOrder()
    {
        (int, string) answer = (-1, "");
        // The product id does not decide the amount here: "anything" is credited with 100, and the
        // callback gets the transaction id back unchanged.
        _diamonds.Purchase("anything", "tx-1", "receipt", (code, id) => answer = (code, id));
        Assert.Equal((0, "tx-1"), answer);
        Assert.Equal(100, _diamonds.Diamond);

        // The default service credits the same balance, 100 + 100 = 200. It reports through
        // __PurchaseResult with the code, the product id and an order id.
        new PurchaseServiceDefault().Purchase(new PurchaseInfo("g1", "Gems", 6, "s", "S", "r", "R", "x", 1));
        Frames(2);
        Assert.Equal(200, _diamonds.Diamond);
        object?[] result = Only("__PurchaseResult");
        Assert.Equal((0, "g1"), ((int)result[0]!, (string)result[1]!));
        // Format "D" is 32 hex digits with 4 hyphens, which makes the 36 characters checked next.
        Assert.True(Guid.TryParseExact((string)result[2]!, "D", out _));
        Assert.Equal(36, ((string)result[2]!).Length);
        // Two balance changes but one result: the direct call on the manager above raises no
        // __PurchaseResult. The result follows the balance change, so a listener already finds the
        // new balance.
        Assert.Equal(new[] { "__DiamondChanged", "__DiamondChanged", "__PurchaseResult" }, RaisedNames);
    }

    /// <summary>
    /// Brings up both SDK managers and lets two frames run before the purchase manager is added.
    /// Without them a purchase ends in CHARGE_FAIL, as the last test shows. Events of the start
    /// itself are cleared so that they don't mix with those of the purchase.
    /// </summary>
    private PurchaseServiceManager StartChannel()
    {
        new SceneObject("BeforeHotFixSdks").Add<SDKManagerBeforeHotFix>();
        new SceneObject("Sdks").Add<SDKManager>();
        Frames(2);
        ClearRaised();
        return new SceneObject("Purchases").Add<PurchaseServiceManager>();
    }

    [Fact]
    public void AChannelPurchaseStartsTwiceAndCreditsTheProductTheChannelHandsBack()
    {
        PurchaseServiceManager purchases = StartChannel();
        // Has to be set before the purchase; it comes back as the last argument of
        // __PurchaseLocalSuccess.
        QuickSDK.getInstance().ChannelOrderId = "ch-77";
        purchases.Purchase(new PurchaseInfo("g1", "Gems", 6, "s1", "S", "r", "R", "gems_60", 3));
        Frames(3);

        // The first start carries no arguments. The second carries the order key, which joins
        // three values of the PurchaseInfo with "$$": its fourth argument "s1", its first "g1" and
        // its last, 3.
        object?[][] starts = Raised.Where(e => e.Name == "CHARGE_START").Select(e => e.Args).ToArray();
        Assert.Equal(2, starts.Length);
        Assert.Empty(starts[0]);
        Assert.Equal("s1$$g1$$3", starts[1][0]);
        // The success event names "gems_60", the eighth PurchaseInfo argument, and not the product
        // id "g1".
        Assert.Equal(new object?[] { 0, "gems_60", "ch-77" }, Only("__PurchaseLocalSuccess"));
        Assert.Equal(100, _diamonds.Diamond);
        Assert.True(Logged(LogType.Log, "start pay ... Gems"));
        Assert.True(Logged(LogType.Log, "PaySucc cpOrderId: s1$$g1$$3"));
    }

    [Fact]
    public void AnAmountThatWouldWrapTheBalanceOrIsNegativeIsRefused()
    {
        Assert.Equal(new[] { -1 }, Sync(-5));
        Assert.Equal(0, _diamonds.Diamond);
        // Leaves room for 50 more. The purchase below would add 100 and pass int.MaxValue by 50,
        // so it is refused with -1 and the balance stays as it was.
        Assert.Equal(new[] { 0 }, Sync(int.MaxValue - 50));
        Frames(2);
        ClearRaised();

        (int, string) answer = (-99, "");
        _diamonds.Purchase("gems", "tx-9", "receipt", (code, id) => answer = (code, id));
        Assert.Equal((-1, "tx-9"), answer);
        Assert.Equal(int.MaxValue - 50, _diamonds.Diamond);
        Frames(2);
        Assert.Empty(Raised);
        // One error line for the negative sync and one for the refused purchase; the accepted sync
        // adds none.
        Assert.Equal(2, Logs.Messages.Count(m => m.Type == LogType.Error && m.Text.StartsWith("Diamond ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARepeatedPaySuccessForOneChannelOrderCreditsOnce()
    {
        StartChannel();
        var service = new PurchaseServiceQuick();
        var paid = new PayResult { orderId = "ch-1", cpOrderId = "s1$$g1$$3", extraParam = "gems_60" };
        service.PaySucc(paid);
        service.PaySucc(paid);
        // A new object with equal values is dropped like the repeated one, so the order is
        // recognised by its content and not by reference. The two repeats account for the two
        // warnings expected below.
        service.PaySucc(new PayResult { orderId = "ch-1", cpOrderId = "s1$$g1$$3", extraParam = "gems_60" });
        Frames(2);
        Assert.Equal(100, _diamonds.Diamond);
        Assert.Equal(new object?[] { 0, "gems_60", "ch-1" }, Only("__PurchaseLocalSuccess"));
        Assert.Equal(2, Logs.Count(LogType.Warning, "PaySucc ch-1 ignored: the order was credited already"));

        // Another order for the same product is credited as usual: 100 + 100 = 200.
        service.PaySucc(new PayResult { orderId = "ch-2", cpOrderId = "s1$$g1$$4", extraParam = "gems_60" });
        Frames(2);
        Assert.Equal(200, _diamonds.Diamond);
    }

    /// <summary>
    /// Answers each credit with AlreadyPurchased and leaves the balance alone, so a channel success
    /// ends as a local failure.
    /// </summary>
    private sealed class RefusingDiamonds : DiamondService
    {
        public override void Sync(int count, Action<int> callback) => callback(0);

        public override void Get(Action<int> callback) => callback(0);

        public override void Cost(string operateId, int cost, int reason, Action<int, string> callback) => callback(0, operateId);

        public override void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback) =>
            callback(DiamondServiceManager.Error.AlreadyPurchased, transactionId);
    }

    // A currency service of the game whose answers to credits are scripted one by one; "ok" credits 10.
    private sealed class ScriptedDiamonds : DiamondService
    {
        /// <summary>
        /// Each Purchase call takes one entry. Once the queue is empty the answer is "ok", which is
        /// why a one-entry script makes the first report go wrong and the next one succeed.
        /// </summary>
        private readonly Queue<string> _script;

        public ScriptedDiamonds(params string[] script)
        {
            _script = new Queue<string>(script);
        }

        /// <summary>
        /// Callbacks of "silent" credits, kept so that a test can answer them later, even after the
        /// time limit.
        /// </summary>
        public List<Action<int, string>> Unanswered { get; } = new();

        /// <summary>
        /// Counts credits granted inside Purchase. Invoking a callback from Unanswered does not
        /// raise it.
        /// </summary>
        public int Credits { get; private set; }

        public override void Sync(int count, Action<int> callback) => callback(0);

        public override void Get(Action<int> callback) => callback(0);

        public override void Cost(string operateId, int cost, int reason, Action<int, string> callback) => callback(0, operateId);

        public override void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback)
        {
            switch (_script.Count > 0 ? _script.Dequeue() : "ok")
            {
                case "throw":
                    throw new InvalidOperationException("ledger offline");
                case "silent":
                    Unanswered.Add(callback);
                    break;
                case "refuse":
                    callback(DiamondServiceManager.Error.Unknown, transactionId);
                    break;
                case "already":
                    callback(DiamondServiceManager.Error.AlreadyPurchased, transactionId);
                    break;
                // Success is reported before the exception, so the caller has to cope with both
                // coming from one call. The balance is not touched here, unlike in the default
                // case.
                case "answer-then-throw":
                    Credits++;
                    callback(DiamondServiceManager.Error.Succ, transactionId);
                    throw new InvalidOperationException("late trouble");
                default:
                    Credits++;
                    // The balance changes before the answer, so the caller sees the 10 already
                    // added when its callback runs.
                    SetDiamond(Diamond + 10);
                    callback(DiamondServiceManager.Error.Succ, transactionId);
                    break;
            }
        }
    }

    /// <summary>
    /// Builds a new object per call with the same values, so repeated reports look like separate
    /// messages about one order.
    /// </summary>
    private static PayResult Paid(string orderId = "ch-1") => new() { orderId = orderId, cpOrderId = "s1$$g1$$3", extraParam = "gems_60" };

    /// <summary>
    /// Covers three ways to fail: an exception, a refusal and no answer at all. A null error line
    /// means that no log text is checked for that row.
    /// </summary>
    [Theory]
    [InlineData("throw", "PaySucc ch-1 Catch Exception: ledger offline")]
    [InlineData("refuse", null)]
    [InlineData("silent", "PaySucc ch-1 Failed: the currency service gave no answer within 30 s; the order is released")]
    public void ACreditThatFailedReleasesItsOrderForTheNextReport(string firstAnswer, string? errorLine)
    {
        StartChannel();
        var currency = new ScriptedDiamonds(firstAnswer);
        _diamonds.SetDiamondServiceHandler(currency);
        var service = new PurchaseServiceQuick();

        service.PaySucc(Paid());
        Frames(2);
        if (firstAnswer == "silent")
        {
            // Still waiting: nothing is told yet; the virtual clock then passes the time limit.
            Assert.Empty(Raised);
            // Step takes milliseconds, hence the factor 1000.
            Step(PurchaseServiceQuick.CreditTimeoutSeconds * 1000);
            Frames(2);
        }

        Assert.Equal(new object?[] { 0, "gems_60", "ch-1" }, Only("__PurchaseLocalFail"));
        if (errorLine is not null)
        {
            Assert.Equal(1, Logs.Count(LogType.Error, errorLine));
        }

        ClearRaised();
        service.PaySucc(Paid());
        Frames(2);
        // The second report finds the script empty and is credited with 10. Credits is 1 and not 2
        // because none of the three failing answers counts as a credit.
        Assert.Equal(1, currency.Credits);
        Assert.Equal(10, _diamonds.Diamond);
        Assert.Equal(new object?[] { 0, "gems_60", "ch-1" }, Only("__PurchaseLocalSuccess"));
    }

    [Fact]
    public void AReportWhileTheCreditIsUnderWayIsDroppedAndTheAnswerCreditsOnce()
    {
        StartChannel();
        var currency = new ScriptedDiamonds("silent");
        _diamonds.SetDiamondServiceHandler(currency);
        var service = new PurchaseServiceQuick();

        service.PaySucc(Paid());
        // Half the time limit has passed, so the first credit is still open when the second report
        // arrives. That report must not reach the currency service, or Unanswered would hold two
        // callbacks.
        Step(PurchaseServiceQuick.CreditTimeoutSeconds * 1000 / 2);
        service.PaySucc(Paid());
        Assert.Equal(1, Logs.Count(LogType.Warning, "PaySucc ch-1 ignored: the order is being credited"));
        Assert.Single(currency.Unanswered);

        currency.Unanswered[0](DiamondServiceManager.Error.Succ, "ch-1");
        service.PaySucc(Paid());
        // Goes well past the limit counted from the first report. No failure event and no error
        // may follow, which shows that the answer ended the wait.
        Step(PurchaseServiceQuick.CreditTimeoutSeconds * 1000);
        Frames(2);
        Assert.Single(currency.Unanswered);
        Assert.Equal(new object?[] { 0, "gems_60", "ch-1" }, Only("__PurchaseLocalSuccess"));
        Assert.Equal(new[] { "__PurchaseLocalSuccess" }, RaisedNames);
        Assert.Equal(1, Logs.Count(LogType.Warning, "PaySucc ch-1 ignored: the order was credited already"));
        Assert.DoesNotContain(Logs.Messages, m => m.Type == LogType.Error);
    }

    /// <summary>
    /// Both answers settle the order although the game hears different things: "already" is told as
    /// a failure, while a success given before an exception stays a success.
    /// </summary>
    [Theory]
    [InlineData("already", "__PurchaseLocalFail")]
    [InlineData("answer-then-throw", "__PurchaseLocalSuccess")]
    public void AnOrderTheCurrencyServiceAnsweredAsCreditedIsNotCreditedAgain(string answer, string expectedEvent)
    {
        StartChannel();
        var currency = new ScriptedDiamonds(answer);
        _diamonds.SetDiamondServiceHandler(currency);
        var service = new PurchaseServiceQuick();

        service.PaySucc(Paid());
        service.PaySucc(Paid());
        Frames(2);

        Assert.Equal(new[] { expectedEvent }, RaisedNames);
        Assert.Equal(1, Logs.Count(LogType.Warning, "PaySucc ch-1 ignored: the order was credited already"));
        // Neither scripted answer changes the balance, but the "ok" that follows an empty script
        // would add 10. Zero therefore also shows that the second report did not get through.
        Assert.Equal(0, _diamonds.Diamond);
    }

    [Fact]
    public void AnAnswerAfterTheTimeLimitStillCreditsTheOrderOnce()
    {
        StartChannel();
        var currency = new ScriptedDiamonds("silent");
        _diamonds.SetDiamondServiceHandler(currency);
        var service = new PurchaseServiceQuick();

        service.PaySucc(Paid());
        Step(PurchaseServiceQuick.CreditTimeoutSeconds * 1000);
        Frames(2);
        // The time limit has already raised the failure event. The late success must still be
        // taken and mark the order as credited; otherwise the report on the next line would credit
        // it a second time.
        currency.Unanswered[0](DiamondServiceManager.Error.Succ, "ch-1");
        service.PaySucc(Paid());
        Frames(2);

        Assert.Equal(new[] { "__PurchaseLocalFail", "__PurchaseLocalSuccess" }, RaisedNames);
        Assert.Equal(1, Logs.Count(LogType.Warning, "PaySucc ch-1 ignored: the order was credited already"));
        // The success came from the test and not from Purchase. A second request would have met
        // the empty script and made this 1.
        Assert.Equal(0, currency.Credits);
    }

    /// <summary>
    /// "none" stands for no event beyond CHARGE_START. The two success rows differ by mode:
    /// "refused" swaps in a currency service that turns the credit down, and the empty mode removes
    /// the channel order id.
    /// </summary>
    [Theory]
    [InlineData(quicksdk.PayOutcome.Failed, "", "CHARGE_FAIL")]
    [InlineData(quicksdk.PayOutcome.Cancelled, "", "CHARGE_FAIL")]
    [InlineData(quicksdk.PayOutcome.Success, "", "none")]
    [InlineData(quicksdk.PayOutcome.Success, "refused", "__PurchaseLocalFail")]
    public void ChannelAnswersOtherThanACreditedSuccess(quicksdk.PayOutcome outcome, string mode, string expected)
    {
        PurchaseServiceManager purchases = StartChannel();
        var quick = QuickSDK.getInstance();
        quick.PayOutcome = outcome;
        if (mode == "refused")
        {
            _diamonds.SetDiamondServiceHandler(new RefusingDiamonds());
        }
        else if (outcome == quicksdk.PayOutcome.Success)
        {
            // A success without a channel order id is ignored.
            quick.ChannelOrderId = string.Empty;
        }

        purchases.Purchase(new PurchaseInfo("g1", "Gems", 6, "s1", "S", "r", "R", "gems_60", 3));
        Frames(3);

        // CHARGE_START is filtered out because it is raised before the outcome is known.
        string[] after = RaisedNames.Where(n => n != "CHARGE_START").ToArray();
        Assert.Equal(expected == "none" ? Array.Empty<string>() : new[] { expected }, after);
        if (expected == "__PurchaseLocalFail")
        {
            Assert.Equal(0, Only(expected)[0]);
        }

        Assert.Equal(0, _diamonds.Diamond);
    }

    /// <summary>
    /// The comparison is exact: "DC" takes the same path as an empty or unset platform. Null leaves
    /// the value unset.
    /// </summary>
    [Theory]
    [InlineData(null, "start pay ... Gems")]
    [InlineData("", "start pay ... Gems")]
    [InlineData("DC", "start pay ... Gems")]
    [InlineData("dc", "start pay dc ... Gems")]
    public void OnlyTheExactDcPlatformPaysWithTheFullRole(string? platform, string expectedLine)
    {
        PurchaseServiceManager purchases = StartChannel();
        if (platform is not null)
        {
            Environment.SetValue("operation_platform", platform);
        }

        purchases.Purchase(new PurchaseInfo("g1", "Gems", 6, "s1", "S", "r", "R", "x", 3, 40, 900, 1234));
        Assert.True(Logged(LogType.Log, expectedLine));
        // On "dc" the role level is the 40 passed to PurchaseInfo; on the other platforms it is
        // "1" despite that 40.
        Assert.Equal(platform == "dc" ? "40" : "1", QuickSDK.getInstance().LastPayRole!.gameRoleLevel);
    }

    private sealed class RecordingPurchases : PurchaseService
    {
        /// <summary>
        /// Stays null until Init runs, so a step that skipped the service would fail the
        /// comparison.
        /// </summary>
        public string[]? Ids { get; private set; }

        public override void Init(string[] productIdList) => Ids = productIdList;

        public override void Purchase(PurchaseInfo info)
        {
        }
    }

    /// <summary>
    /// The list is split at commas and nothing else: blanks are kept, and "a,,b" gives three ids
    /// with an empty one in the middle. An unset value gives one empty id, not an empty array.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "" })]
    [InlineData("a", new[] { "a" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData(" a, b", new[] { " a", " b" })]
    public void TheStepHandsTheConfiguredProductIdsToTheService(string? ids, string[] expected)
    {
        PurchaseServiceManager purchases = new SceneObject("Purchases").Add<PurchaseServiceManager>();
        var service = new RecordingPurchases();
        // The handler has to be in place before the chain runs, because the step calls Init on it.
        purchases.SetPurchaseHandler(service);
        if (ids is not null)
        {
            Environment.SetValue("purchase_product_ids", ids);
        }

        Execute(Chain(purchases));
        Frames(3);

        Assert.Equal(expected, service.Ids);
        Assert.True(Environment.GetValue("purchase_server_manager", false));
        Assert.True(ChainResult);
    }

    [Fact]
    public void WithoutTheChannelFacadeAPurchaseFailsAloud()
    {
        // StartChannel is left out on purpose. The purchase still announces its start, once here,
        // and then reports the failure as an event and an error line instead of throwing at the
        // caller.
        PurchaseServiceManager purchases = new SceneObject("Purchases").Add<PurchaseServiceManager>();
        purchases.Purchase(new PurchaseInfo("g1", "Gems", 6, "s1", "S", "r", "R", "x", 3));
        Frames(2);

        Assert.Equal(new[] { "CHARGE_START", "CHARGE_FAIL" }, RaisedNames);
        Assert.True(LoggedStartingWith(LogType.Error, "Purchase g1 failed"));
    }
}
