/*
 * Checks the coin shop, the prize screen with its captcha, and the advertising rules against fakes
 * that the test drives. OpenShop and OpenPrizes build a MenuFixture, set the back end's answers
 * and open the screen; the test then clicks, delivers the outcome of a purchase or video itself,
 * and reads balance, popups and the back end's Calls. Time passes only where a test runs the
 * fixture or table forward, so countdowns and retries happen at chosen moments. The helpers hand
 * the fixture to the caller, who has to dispose it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlenta.Game.Account;
using Vorlenta.Game.Coins;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Protocol;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The second advertising service: it shows whatever it is asked while it has a video.</summary>
internal sealed class FakeVideoAds : IVideoAdvertising
{
    /// <summary>
    /// Starts as true; a test sets it to false halfway to act out a service that has run out of
    /// videos.
    /// </summary>
    public bool Ready { get; set; } = true;
    /// <summary>
    /// Keeps the callback of each video asked for. Nothing ends by itself: the test calls Shown[i]
    /// with a result to finish that video, and the count tells how many were started.
    /// </summary>
    public List<Action<VideoResult>> Shown { get; } = [];
    /// <summary>
    /// A placement other than the manager's own is not ready, so asking for the wrong one fails a
    /// test instead of passing unnoticed.
    /// </summary>
    public bool IsReady(string placement) => Ready && placement == AdsTamraManager.Placement;
    public void Show(string placement, Action<VideoResult> onResult) => Shown.Add(onResult);
}

/// <summary>A purchase service that the test drives: it starts at once and the test decides each purchase's outcome.</summary>
internal sealed class FakeStore : IStore, IStoreController
{
    /// <summary>
    /// Null until Initialize has run. Buy and Fail rely on it, so the shop must have opened with a
    /// catalogue before either is called.
    /// </summary>
    public IStoreListener? Listener { get; private set; }
    public IReadOnlyList<StoreProduct> Products { get; private set; } = [];
    /// <summary>
    /// Only records that a purchase was started. No outcome follows until the test calls Buy or
    /// Fail.
    /// </summary>
    public List<string> Started { get; } = [];
    /// <summary>
    /// Purchases the shop has told the store to close. A paid purchase missing from here is still
    /// pending.
    /// </summary>
    public List<StoreProduct> Confirmed { get; } = [];
    public int Initialized { get; private set; }

    /// <summary>
    /// Calls the listener back before returning, so the shop is initialised as soon as it has its
    /// catalogue. Listener and Products are set first because the listener may read them in that
    /// call. The price is 1.99 for each product, whatever the catalogue says.
    /// </summary>
    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        Initialized++;
        Listener = listener;
        Products = productIds.Select(id => new StoreProduct(id, id, "EUR", 1.99m)).ToList();
        listener.OnInitialized(this);
    }

    public void InitiatePurchase(string productId) => Started.Add(productId);

    public void ConfirmPendingPurchase(StoreProduct product) => Confirmed.Add(product);

    /// <summary>
    /// Hands a paid purchase straight to the listener, with or without a click before it, and
    /// returns the listener's verdict. Only a null receipt gets the default one; an empty string is
    /// passed on as it is, which the test of a missing receipt needs.
    /// </summary>
    public PurchaseProcessingResult Buy(string productId, decimal price, string? receipt = null) =>
        Listener!.ProcessPurchase(new StoreProduct(productId, productId, "EUR", price, receipt ?? Receipt(productId)));

    /// <summary>
    /// Reports a failure without a receipt or a payment; the shop learns of it only through
    /// OnPurchaseFailed.
    /// </summary>
    public void Fail(string productId, PurchaseFailureReason reason) =>
        Listener!.OnPurchaseFailed(new StoreProduct(productId, productId, "EUR", 1.99m), reason);

    /// <summary>
    /// Builds a receipt as JSON text nested three deep: the outer object holds Payload as a string,
    /// Payload holds json and signature, and json is again a string. A reader has to parse each
    /// layer in turn, and the signature sits beside the inner text, not in it.
    /// </summary>
    public static string Receipt(string productId) => JsonSerializer.Serialize(new
    {
        Store = "Sandbox",
        TransactionID = "SBX.1",
        Payload = JsonSerializer.Serialize(new
        {
            json = JsonSerializer.Serialize(new { orderId = "SBX.1", packageName = "p", productId, purchaseTime = 1L, purchaseState = 0, purchaseToken = "t" }),
            signature = "firma",
        }),
    });
}

public class CoinsTests
{
    /// <summary>
    /// The price rm is in hundredths and gb is the number of coins: Pack("a", 99, 50) shows as "€.
    /// 0,99" and "50".
    /// </summary>
    private static CatalogItem Pack(string id, int rm, int gb) => new(id, "Pack " + gb, "desc " + gb, new() { ["RM"] = rm, ["GB"] = gb });

    /// <summary>
    /// Lists the popups showing now. They go away as time runs, so tests that run the clock for
    /// long look for the message in the log instead.
    /// </summary>
    private static IReadOnlyList<string> Messages(MenuFixture f) => f.Program.Client.Messages.Popups.Select(p => p.Messaggio).ToList();

    /// <summary>
    /// The last case needs padding: 5 gives 0 whole units and 5 hundredths, which must read "0,05"
    /// and not "0,5".
    /// </summary>
    [Theory]
    [InlineData(199, "€. 1,99")]
    [InlineData(1000, "€. 10,00")]
    [InlineData(99, "€. 0,99")]
    [InlineData(5, "€. 0,05")]
    public void Price_text_puts_a_comma_before_the_last_two_digits(int cents, string text) =>
        Assert.Equal(text, NewShopManager.PrezzoText(cents));

    /// <summary>
    /// Attribute arguments cannot be decimal, so the prices are written as double or int and
    /// converted for the parameter.
    /// </summary>
    [Theory]
    [InlineData(4.99, 499)]
    [InlineData(10, 1000)]
    [InlineData(0.99, 99)]
    public void The_localized_price_goes_to_the_validation_in_hundredths(decimal price, int cents) =>
        Assert.Equal(cents, NewShopManager.Centesimi(price));

    [Fact]
    public void The_catalogue_is_listed_by_coins_and_starts_the_store()
    {
        var store = new FakeStore();
        using var f = new MenuFixture(store);
        // The packs go in as b, a, c, so a list that merely kept the back end's order would fail
        // the check below.
        f.BackEnd.Catalog.AddRange([Pack("b", 199, 100), Pack("a", 99, 50), Pack("c", 499, 500)]);
        using var shop = new NewShopManager(f.Program);
        Assert.Equal(NewShopManager.TestoCaricamento, shop.AvvisoText);
        shop.Open();

        Assert.Equal(["a", "b", "c"], shop.content.Select(b => b.ProductId));
        var first = shop.content[0];
        Assert.Equal(("Pack 50", "desc 50", "€. 0,99", "50"), (first.TitoloText, first.DescrizioneText, first.PrezzoText, first.QuantitaText));
        Assert.Equal("", shop.AvvisoText);
        // Already true here because FakeStore answers inside Initialize.
        Assert.True(shop.IsInitialized);
        Assert.Equal(1, store.Initialized);
    }

    [Fact]
    public void Without_a_catalogue_the_list_stays_empty_says_so_and_the_store_is_not_started()
    {
        var store = new FakeStore();
        using var f = new MenuFixture(store);
        f.BackEnd.CatalogError = new ApiError(0, ErrorCodes.Unavailable, "down");
        using var shop = new NewShopManager(f.Program);
        shop.Open();
        shop.content.ForEach(b => b.OnClickAcquista());

        Assert.Empty(shop.content);
        Assert.Equal(NewShopManager.TestoCatalogoAssente, shop.AvvisoText);
        Assert.Equal(0, store.Initialized);
        // There are no buttons to press without a catalogue, so the purchase is asked for
        // directly. It must stop at the store that was never initialised, log the error and start
        // nothing.
        shop.Acquista("a");
        Assert.Contains("IAP Service is not initialized!", f.Log.Errors);
        Assert.Empty(store.Started);
    }

    /// <summary>
    /// Opens a shop with two packs and a back end that knows only the Acquisto function; another
    /// function name gets a 404. The balance starts at 1000, so the pack of 1500 must end at 2500,
    /// the same figure the answer carries.
    /// </summary>
    private static (MenuFixture F, FakeStore Store, NewShopManager Shop) OpenShop()
    {
        var store = new FakeStore();
        var f = new MenuFixture(store);
        f.BackEnd.Catalog.AddRange([Pack("gettoni_500", 99, 500), Pack("gettoni_1500", 199, 1500)]);
        f.BackEnd.Function = (r, key) => r.FunctionName == FunctionNames.Acquisto
            ? (new ExecuteFunctionResult(r.FunctionName, new JsonObject { ["Gettoni"] = 1500 }, 2500, false), null)
            : (null, new ApiError(404, ErrorCodes.UnknownFunction, "no"));
        f.Data.Gettoni = 1000;
        var shop = new NewShopManager(f.Program);
        shop.Open();
        return (f, store, shop);
    }

    [Fact]
    public void A_successful_purchase_is_validated_then_credited_once_and_consumed()
    {
        var (f, store, shop) = OpenShop();
        using var _ = f;
        shop.content.Single(b => b.ProductId == "gettoni_1500").OnClickAcquista();
        Assert.Equal(["gettoni_1500"], store.Started);
        Assert.True(shop.AcquistoInCorso);

        // Pending tells the store to keep the purchase open, because the receipt has yet to be
        // validated. Closing it comes later, through ConfirmPendingPurchase.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Buy("gettoni_1500", 1.99m));
        f.Run(1.5);

        var validate = Assert.Single(f.BackEnd.Calls, c => c.StartsWith("validate", StringComparison.Ordinal));
        // Shows the unpacked receipt: store name, currency, 1.99 as 199 hundredths, then the
        // innermost json text. The signature is checked at the other end of the line.
        Assert.StartsWith("validate Sandbox EUR 199 {\"orderId\":\"SBX.1\"", validate);
        Assert.EndsWith(" firma", validate);
        // One call, carrying the coins of the pack that was bought. A second one would credit the
        // purchase twice.
        Assert.Equal(["function Acquisto {\"Gettoni\":1500}"], f.BackEnd.Calls.Where(c => c.StartsWith("function", StringComparison.Ordinal)));
        Assert.Equal(2500, f.Data.Gettoni);
        Assert.Single(store.Confirmed);
        Assert.False(shop.AcquistoInCorso);
        Assert.Contains(NewShopManager.MessaggioCompletato, Messages(f));
    }

    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, NewShopManager.MessaggioAnnullato)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, NewShopManager.MessaggioFallito)]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, NewShopManager.MessaggioNegozioChiuso)]
    public void A_cancelled_or_failed_purchase_credits_nothing_and_says_so(PurchaseFailureReason reason, string message)
    {
        var (f, store, shop) = OpenShop();
        using var _ = f;
        shop.Acquista("gettoni_500");
        store.Fail("gettoni_500", reason);
        f.Run(1.5);

        // A failed purchase ends in the client: no receipt is validated and no coins are asked
        // for.
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("validate", StringComparison.Ordinal) || c.StartsWith("function", StringComparison.Ordinal));
        Assert.Equal(1000, f.Data.Gettoni);
        Assert.Equal([message], Messages(f));
        // The flag set by Acquista has to drop on failure as well, not only after a completed
        // purchase.
        Assert.False(shop.AcquistoInCorso);
        Assert.Contains(f.Log.Lines, l => l.Contains($"OnPurchaseFailed: FAIL. Product: 'gettoni_500', PurchaseFailureReason: {reason}"));
    }

    [Fact]
    public void A_refused_receipt_credits_nothing_and_is_consumed_while_an_unreachable_back_end_keeps_it_for_later()
    {
        var (f, store, shop) = OpenShop();
        using var _ = f;
        // A 400 is a final answer: the receipt will not become valid later, so the purchase is
        // confirmed to the store and will not be offered again, though no coins are paid.
        f.BackEnd.Validate = _ => (null, new ApiError(400, ErrorCodes.ReceiptInvalid, "bad signature"));
        store.Buy("gettoni_500", 0.99m);
        Assert.Equal(1000, f.Data.Gettoni);
        Assert.Single(store.Confirmed);
        Assert.Equal([NewShopManager.MessaggioRicevutaRifiutata], Messages(f));
        Assert.Contains("INFO Validation failed: bad signature", f.Log.Lines);

        // Lets the first popup go away, so that the list below holds only the second message.
        f.Run(4);
        // Status 0 means no answer came, so the receipt may still be good. The purchase is left
        // unconfirmed and stays pending with the store.
        f.BackEnd.Validate = _ => (null, new ApiError(0, ErrorCodes.Unavailable, "offline"));
        store.Buy("gettoni_500", 0.99m);
        // Still the one confirmation from the refused receipt above; the unreachable case added
        // none.
        Assert.Single(store.Confirmed);
        Assert.Equal([NewShopManager.MessaggioNonRaggiungibile], Messages(f));
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_without_a_receipt_or_one_already_credited_adds_nothing()
    {
        var (f, store, shop) = OpenShop();
        using var _ = f;
        // Without a receipt there is nothing to validate, so the purchase is closed at once by
        // returning Complete, and no later confirmation follows.
        Assert.Equal(PurchaseProcessingResult.Complete, store.Buy("gettoni_500", 0.99m, receipt: ""));
        Assert.Contains("WARN Attempted to process purchase with no receipt: ignoring", f.Log.Lines);

        f.BackEnd.Validate = _ => (new ValidateReceiptResult("SBX.1", "gettoni_500", AlreadyCredited: true), null);
        store.Buy("gettoni_500", 0.99m);
        // The confirmation comes from the second purchase. A receipt credited earlier has to be
        // confirmed, or it would stay pending, but it must not reach the Acquisto function again.
        Assert.Single(store.Confirmed);
        Assert.Single(f.BackEnd.Calls, c => c.StartsWith("validate", StringComparison.Ordinal));
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
        Assert.Equal(1000, f.Data.Gettoni);
    }

    [Fact]
    public void A_pack_whose_identifier_does_not_match_the_product_credits_nothing()
    {
        var (f, store, shop) = OpenShop();
        using var _ = f;
        // The catalogue holds packs of 500 and 1500 only, so no pack supplies a number of coins
        // for this product.
        store.Buy("gettoni_999", 0.99m);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
        Assert.Equal(1000, f.Data.Gettoni);
    }

    // ---- the prize screen ----

    private static (MenuFixture F, PremiManager Premi) OpenPrizes(DateTime? dataPremio, Func<ExecuteFunctionRequest, string, (ExecuteFunctionResult?, ApiError?)>? function = null)
    {
        // The prize date and the answers are set before Open. A null date means that no wait is
        // running: the button is ready at the first Update.
        var f = new MenuFixture();
        f.Data.DataPremio = dataPremio;
        f.BackEnd.Function = function;
        var premi = new PremiManager(f.Program);
        premi.Open();
        return (f, premi);
    }

    /// <summary>
    /// Must equal the time the fixture's back end gives when the screen opens: a prize date 90
    /// seconds later then reads "00:01:30".
    /// </summary>
    private static readonly DateTime ServerNow = new(2026, 12, 24);

    private static ExecuteFunctionResult Answer(string name, JsonObject result) => new(name, result, 0, false);

    [Fact]
    public void The_free_coins_count_down_on_the_back_end_clock_and_pay_after_the_video()
    {
        // The answer's clock says 00:01:40 while the panel has only reached about 00:01:30. The
        // ten seconds between them show below whether the new countdown starts from the answer's
        // clock or from the panel's own.
        var (f, premi) = OpenPrizes(ServerNow.AddSeconds(90), (r, _) => (Answer(r.FunctionName, new JsonObject
        {
            ["DataInternet"] = "2026-12-24T00:01:40Z", ["DataPremio"] = "2026-12-24T04:01:40Z", ["GettoniOmaggio"] = 100,
        }), null));
        using var _ = f;
        f.Data.Gettoni = 20;
        var free = premi.freecoins;
        free.Update();
        Assert.Equal(("00:01:30", false), (free.timerText, free.ProntoButton));
        // A click during the wait must do nothing; the check for function calls after the run
        // proves it.
        free.OnClickRitira();
        f.Run(89);
        free.Update();
        Assert.Equal(("00:00:01", false), (free.timerText, free.ProntoButton));
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));

        // This brings the total to 90.1 seconds. The text stops at zero instead of going negative,
        // and the button appears.
        f.Run(1.1);
        free.Update();
        Assert.Equal(("00:00:00", true), (free.timerText, free.ProntoButton));
        free.OnClickRitira();
        Assert.Equal(1, f.Ads.VideosShown);
        // The button goes as soon as the video starts, so a second click cannot start another
        // claim.
        Assert.False(free.ProntoButton);
        f.Ads.EndVideo(watched: true);

        // The claim is sent only once the video was watched to its end. The space after the name
        // is where arguments would stand.
        Assert.Equal(["function OttieniPremio "], f.BackEnd.Calls.Where(c => c.StartsWith("function", StringComparison.Ordinal)));
        Assert.True(f.Ads.RewardedVideoReady);
        f.Run(2);
        // The 100 coins of the answer are added to the 20 at hand, once the count-up has run.
        Assert.Equal(120, f.Data.Gettoni);
        var popup = Assert.IsType<VinciPremio>(Assert.Single(f.Program.Overlays.Items));
        Assert.Equal(("+100", true), (popup.gettoniText, popup.chiudiButton));
        free.Update();
        // Four hours from the claim's own clock, less the two seconds of the count-up.
        Assert.Equal(("03:59:58", false), (free.timerText, free.ProntoButton));
    }

    [Fact]
    public void A_claim_the_server_refuses_pays_nothing_says_so_and_keeps_the_button_hidden()
    {
        var (f, premi) = OpenPrizes(null, (_, _) => (null, new ApiError(409, ErrorCodes.PrizeNotReady, "later")));
        using var _ = f;
        premi.freecoins.Update();
        premi.freecoins.OnClickRitira();
        f.Ads.EndVideo(watched: true);
        // A further Update must not bring the button back, although the date is still null and had
        // made it ready before the claim.
        premi.freecoins.Update();

        Assert.Equal([FreeCoins.MessaggioNonPronto], Messages(f));
        Assert.Empty(f.Program.Overlays.Items);
        Assert.Equal(("", false), (premi.freecoins.timerText, premi.freecoins.ProntoButton));
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        var (f, premi) = OpenPrizes(null);
        using var _ = f;
        premi.freecoins.Update();
        premi.freecoins.OnClickRitira();
        // The prize was ready and the video did start; only the missing end keeps the claim from
        // being sent.
        f.Ads.EndVideo(watched: false);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
    }

    /// <summary>
    /// 360061 seconds are 100 hours, 1 minute and 1 second, and the hours do not wrap at 24. Parts
    /// of a second round up, so 59.5 shows as a full minute and zero appears only when the wait is
    /// over.
    /// </summary>
    [Theory]
    [InlineData(100 * 3600 + 61, "100:01:01")]
    [InlineData(59.5, "00:01:00")]
    public void The_count_down_shows_every_hour(double seconds, string text)
    {
        var (f, premi) = OpenPrizes(ServerNow.AddSeconds(seconds));
        using var _ = f;
        premi.freecoins.Update();
        Assert.Equal(text, premi.freecoins.timerText);
    }

    [Fact]
    public void Without_the_back_end_clock_the_panel_stays_blank()
    {
        using var f = new MenuFixture();
        f.BackEnd.TimeError = new ApiError(0, ErrorCodes.Unavailable, "offline");
        using var premi = new PremiManager(f.Program);
        premi.Open();
        f.Run(5);
        premi.freecoins.Update();

        Assert.False(premi.freecoins.CanShow);
        Assert.Equal(("", false), (premi.freecoins.timerText, premi.freecoins.ProntoButton));
        // Without a back-end time the date reads as the year 3000. A bare comparison would take a
        // prize due in 2026 as ready, so the panel depends on CanShow being false.
        Assert.Equal(new DateTime(3000, 1, 1), f.Data.DataInternet);
    }

    /// <summary>
    /// Parsing with the Z left on would shift the time to the machine's zone. Text that is no date,
    /// or empty, gives null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T04:01:40Z", "2026-12-24T04:01:40")]
    [InlineData("2026-12-24T04:01:40.5", "2026-12-24T04:01:40.5")]
    [InlineData("non una data", null)]
    [InlineData("", null)]
    public void Answer_dates_are_read_without_their_Z_as_universal_time(string text, string? expected) =>
        Assert.Equal(expected is null ? null : DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), FreeCoins.Data(text));

    [Fact]
    public void The_captcha_pays_its_video_prize_on_the_right_four_digits()
    {
        var (f, premi) = OpenPrizes(null, (r, _) => (Answer(r.FunctionName, new JsonObject { ["GettoniOmaggio"] = 50 }), null));
        using var _ = f;
        premi.OnClickGettoniSubito();
        var captcha = premi.captchaPanel;
        Assert.True(captcha.Visible);
        var code = string.Concat(captcha.lettere);
        Assert.Equal(4, code.Length);
        Assert.All(code, c => Assert.Contains(c, Captcha.Alphabet));

        // Changes each position: a '0' becomes '1' and anything else becomes '0'. The result is
        // four digits long and cannot match the code, whatever was drawn.
        var wrong = string.Concat(code.Select(c => c == '0' ? '1' : '0'));
        foreach (var d in wrong)
            captcha.OnClickNumero(d - '0');
        Assert.Equal(wrong, captcha.inputText);
        Assert.True(captcha.Visible);
        // After a wrong code the next digit starts a new entry instead of becoming a fifth
        // character.
        captcha.OnClickNumero(7);
        Assert.Equal("7", captcha.inputText);
        // Removes the 7, which would otherwise take the first of the four places.
        captcha.OnClickClear();
        foreach (var d in code)
            captcha.OnClickNumero(d - '0');

        // The fourth right digit closes the panel and starts the video without a separate confirm
        // button.
        Assert.False(captcha.Visible);
        Assert.Equal(1, f.Ads.VideosShown);
        f.Ads.EndVideo(watched: true);
        Assert.Equal(["function PremioGuardaVideo "], f.BackEnd.Calls.Where(c => c.StartsWith("function", StringComparison.Ordinal)));
        Assert.Equal([("Guarda_Video", (IReadOnlyDictionary<string, object>?)null)], f.MatchBackEnd.Events);
        f.Run(2);
        Assert.Equal("+50", Assert.IsType<VinciPremio>(Assert.Single(f.Program.Overlays.Items)).gettoniText);
    }

    /// <summary>
    /// The characters are shown turned, and a turned 6 cannot be told from a 9.
    /// </summary>
    [Fact]
    public void The_captcha_never_draws_a_six_or_a_nine_and_turns_its_characters()
    {
        var (f, premi) = OpenPrizes(null);
        using var _ = f;
        var seen = new HashSet<char>();
        premi.captchaPanel.Show();
        // 200 draws of four give 800 characters, ample to meet the whole alphabet. The sets must
        // be equal, so both a character never drawn and one from outside the alphabet would fail.
        for (var i = 0; i < 200; i++)
        {
            premi.captchaPanel.OnClickNuovo();
            seen.UnionWith(string.Concat(premi.captchaPanel.lettere));
            Assert.All(premi.captchaPanel.Rotazioni, r => Assert.InRange(r, 0, 359));
        }
        Assert.Equal(Captcha.Alphabet.ToHashSet(), seen);
    }

    [Fact]
    public void The_video_prize_past_its_daily_bound_is_refused_with_a_message_and_not_sent_again()
    {
        var sent = 0;
        var (f, premi) = OpenPrizes(null, (r, _) =>
        {
            // Counts the requests that reach the back end: the first is paid, and from the second
            // on the daily bound refuses.
            sent++;
            return sent <= 1
                ? (Answer(r.FunctionName, new JsonObject { ["GettoniOmaggio"] = 50 }), null)
                : (null, new ApiError(409, ErrorCodes.DailyLimitReached, "at most 10 a day"));
        });
        using var _ = f;
        // Calls the claim directly, past the digits and the video, since only the back end's
        // answer matters here.
        premi.captchaPanel.OttieniPremio();
        premi.captchaPanel.OttieniPremio();
        // Leaves time for a resend to show itself. The count must stay at 2, because a 409 is a
        // decision and not a lost answer.
        f.Run(30);

        Assert.Equal(2, sent);
        // The event is recorded for the paid claim only, not for the refused one.
        Assert.Equal(["Guarda_Video"], f.MatchBackEnd.Events.Select(e => e.Name));
        Assert.Contains(f.Log.Lines, l => l == "INFO messaggio: " + Captcha.MessaggioLimite.Replace("\n", " "));
    }

    [Fact]
    public void A_lost_video_prize_answer_is_sent_again_with_the_same_key_a_few_times_then_given_up()
    {
        var keys = new List<string>();
        var (f, premi) = OpenPrizes(null, (_, key) =>
        {
            keys.Add(key);
            return (null, new ApiError(0, ErrorCodes.Unavailable, "offline"));
        });
        using var _ = f;
        premi.captchaPanel.OttieniPremio();
        f.Run(60);

        Assert.Equal(Captcha.TentativiMassimi, keys.Count);
        // The key stays the same over the attempts. If an earlier request was carried out and only
        // its answer got lost, the back end can recognise the repeat and not pay twice.
        Assert.Single(keys.Distinct());
        Assert.Contains(f.Log.Lines, l => l == "INFO messaggio: " + Captcha.MessaggioErrore.Replace("\n", " "));
    }

    [Fact]
    public void With_no_video_at_either_service_both_prizes_are_paid_without_one()
    {
        var f = new MenuFixture();
        using var _ = f;
        // Must come before the next line: the fixture starts with one video ready, and showing it
        // uses that one up while no new one can load.
        f.Ads.Fills = false;
        f.Ads.ShowRewardedVideo();
        f.BackEnd.Function = (r, _) => (Answer(r.FunctionName, new JsonObject { ["GettoniOmaggio"] = 10 }), null);
        using var premi = new PremiManager(f.Program);
        premi.Open();
        // With nothing to show, the claim goes out at once, OttieniPremio for FreeCoins and
        // PremioGuardaVideo for AddCoins.
        premi.showVideoRiompensato(BriscolaAdsVideo.FreeCoins);
        premi.showVideoRiompensato(BriscolaAdsVideo.AddCoins);
        Assert.Equal(["function OttieniPremio ", "function PremioGuardaVideo "], f.BackEnd.Calls.Where(c => c.StartsWith("function", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_prize_screen_hears_the_videos_only_while_it_is_open()
    {
        var (f, premi) = OpenPrizes(null);
        using var _ = f;
        Assert.Same(premi, f.Program.Premi);
        // Disposing takes the screen off the program and off the video events, so the video
        // watched to its end below finds nobody to claim a prize.
        premi.Dispose();
        Assert.Null(f.Program.Premi);
        f.Ads.ShowRewardedVideo();
        f.Ads.EndVideo(watched: true);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
    }

    // ---- advertising ----

    private static ClientContext Client(FakeVideoAds video)
    {
        // Builds a bare client without the menu, with the given second video service. The clock is
        // manual and nobody moves it, so only effects that happen at once can be seen.
        var clock = new Time.ManualClock();
        var scheduler = new Time.Scheduler(clock);
        return new ClientContext(new ClientServices(new InProcessRoom().Join("x"), clock, scheduler, new TestRandom(1), new CountingSound(),
            new CountingAdvertising(), new RecordingLog(), new Vorlenta.Game.Testing.FakeBackEnd(scheduler), video));
    }

    [Fact]
    public void Closing_the_expulsion_and_time_out_notices_shows_the_second_service_video_when_it_has_one()
    {
        var video = new FakeVideoAds();
        var context = Client(video);
        context.PlayerData.Espluso = true;
        new Lobby.Indesiderato(context).OnCloseButton();
        new Match.TimeOutManager(context).OnClickClose();
        Assert.Equal(2, video.Shown.Count);
        // The time-out notice was closed last, so it leaves the same video type behind as the
        // expulsion notice.
        Assert.Equal(BriscolaAdsVideo.Indesiderato, context.AdsTamra.TipoVideo);
        Assert.False(context.PlayerData.Espluso);

        // With no video the notice must still clear Espluso; the flag may not depend on an advert
        // being available.
        video.Ready = false;
        context.PlayerData.Espluso = true;
        new Lobby.Indesiderato(context).OnCloseButton();
        Assert.Equal(2, video.Shown.Count);
        Assert.False(context.PlayerData.Espluso);
    }

    [Fact]
    public void The_second_service_pays_only_a_video_watched_to_its_end()
    {
        var video = new FakeVideoAds();
        var context = Client(video);
        var paid = new List<BriscolaAdsVideo>();
        context.AdsTamra.VideoCompletato += paid.Add;
        Assert.True(context.AdsTamra.ShowVideo(BriscolaAdsVideo.AddCoins));
        // The test ends the first video itself. A skipped one raises no VideoCompletato, so
        // AddCoins never gets into the list.
        video.Shown[0](VideoResult.Skipped);
        Assert.True(context.AdsTamra.ShowVideo(BriscolaAdsVideo.FreeCoins));
        video.Shown[1](VideoResult.Finished);
        Assert.Equal([BriscolaAdsVideo.FreeCoins], paid);
        video.Ready = false;
        // False means that no video was started, so no result will follow and the caller must not
        // wait for one.
        Assert.False(context.AdsTamra.ShowVideo(BriscolaAdsVideo.FreeCoins));
    }

    /// <summary>
    /// The diagonal is the pixel diagonal divided by dpi. On Android, 1600 by 2560 at 300 gives
    /// about 10.1 inches and the large banner, 1080 by 1920 at 367 about 6.0 and the small one. The
    /// last case measures about 30.6 inches and still gets the small banner, so size does not count
    /// on that platform.
    /// </summary>
    [Theory]
    [InlineData(Piattaforma.Android, 1600, 2560, 300, "", BannerSize.Leaderboard)]
    [InlineData(Piattaforma.Android, 1080, 1920, 367, "", BannerSize.IabFullBanner)]
    [InlineData(Piattaforma.Ios, 1536, 2048, 264, "iPad7,5", BannerSize.Leaderboard)]
    [InlineData(Piattaforma.Ios, 1170, 2532, 460, "iPhone14,5", BannerSize.IabFullBanner)]
    [InlineData(Piattaforma.Altro, 2560, 1440, 96, "", BannerSize.IabFullBanner)]
    public void The_banner_size_follows_the_screen(Piattaforma piattaforma, int w, int h, float dpi, string model, BannerSize size)
    {
        var log = new RecordingLog();
        var inches = Veltro.DeviceDiagonalSizeInInches(w, h, dpi);
        Assert.Equal(size, Veltro.DimensioneBanner(piattaforma, inches, model, log));
        // On iOS the choice also logs the model and the verdict, in that order.
        if (piattaforma == Piattaforma.Ios)
            Assert.Equal(["INFO IOS:" + model, size == BannerSize.Leaderboard ? "INFO iPad" : "INFO iPHONE"], log.Lines);
    }

    [Fact]
    public void The_banner_is_asked_for_at_start_and_again_by_the_menu_button()
    {
        using var f = new MenuFixture();
        Assert.Equal([BannerSize.IabFullBanner], f.Ads.Banners);
        Assert.True(f.Ads.RewardedVideoReady);
        using var menu = new Ui.MainMenuMagaer(f.Program);
        // The button asks for a banner again even though one was already asked for at start.
        menu.onClickAds();
        Assert.Equal(2, f.Ads.Banners.Count);
    }

    [Fact]
    public void The_interstitial_after_a_match_pauses_the_music_and_the_end_buttons_follow_its_close()
    {
        using var f = new MenuFixture();
        var veltro = f.Program.Client.Veltro;
        // Counts how often the callback that brings the end buttons runs; each match end must run
        // it exactly once.
        var buttons = 0;
        // Nothing loaded: the buttons come at once and the music plays on.
        veltro.MostraDopoPartita(() => buttons++);
        Assert.Equal(1, buttons);
        Assert.False(f.Music.Paused);

        veltro.RichiediInterstitial();
        veltro.MostraDopoPartita(() => buttons++);
        Assert.Equal(1, f.Ads.InterstitialsShown);
        Assert.Equal(TipoInterstitial.Match, veltro.tipoInterstitial);
        Assert.True(f.Music.Paused);
        // Still 1: while the advert covers the screen the second callback is held back until it
        // closes.
        Assert.Equal(1, buttons);

        f.Ads.CloseInterstitial();
        Assert.False(f.Music.Paused);
        Assert.Equal(2, buttons);
    }

    [Fact]
    public void Closing_the_end_of_match_popup_shows_the_interstitial_and_the_buttons_only_after_it()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter);
        var watcher = table.Replicas[2];
        // Only this client gets an advert. The others have none to show, so replica 1 serves as
        // the comparison further down.
        watcher.Advertising.Fills = true;
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(70)] : []));
        table.OpenMatchScreens();
        table.RunUntil(() => watcher.Advertising.InterstitialsShown == 1);

        Assert.True(watcher.Advertising.Prepared >= 1);
        var fine = watcher.Screen.FinePartita;
        // The popup is already gone while the buttons are not yet there: in between, the advert
        // has the screen.
        Assert.Null(fine.Popup);
        Assert.False(fine.ButtonsVisible);
        Assert.True(watcher.Context.Veltro.InterstitialVisibile);
        // A client without an advert goes straight from popup to buttons and does not wait for the
        // watcher.
        Assert.True(table.Replicas[1].Screen.FinePartita.ButtonsVisible);

        watcher.Advertising.CloseInterstitial();
        Assert.True(fine.ButtonsVisible);
        Assert.False(watcher.Context.Veltro.InterstitialVisibile);
    }
}
