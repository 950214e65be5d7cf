/*
 * Checks over HTTP how the server refuses: a purchase while the sandbox store is off, malformed
 * bodies and headers, download addresses with impossible expiries, and unknown routes or methods.
 * The class is abstract, so these tests run only through subclasses that supply the fixture. They
 * work against the shared server S, and the store test also starts a server of its own through
 * OwnServer. Except for the downloads, a refusal must also carry an error body, which
 * TestServer.ErrorOf reads.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    [SkippableFact]
    public async Task With_the_sandbox_store_off_by_default_the_catalogue_says_so_and_nothing_is_credited()
    {
        // The shared server has its store on. Seeing true here shows that the false below depends
        // on configuration and is not a constant.
        Assert.True((await S.GetAsync<CatalogResult>("catalog", (await S.LoginAsync()).SessionTicket)).PurchasesAvailable);

        await using var s = await OwnServer();
        var p = await s.LoginAsync();
        var catalog = await s.GetAsync<CatalogResult>("catalog", p.SessionTicket);
        Assert.False(catalog.PurchasesAvailable);
        Assert.NotEmpty(catalog.Catalog);

        var buy = await s.SendAsync(HttpMethod.Post, "sandbox-store/purchase", p.SessionTicket, new SandboxPurchaseRequest("gettoni_1500"));
        Assert.Equal(HttpStatusCode.Forbidden, buy.StatusCode);
        Assert.Equal(ErrorCodes.PurchasesUnavailable, (await TestServer.ErrorOf(buy)).Code);
        // A receipt from a server whose store is on is not taken either.
        var elsewhere = await S.LoginAsync();
        var receipt = (await (await S.SendAsync(HttpMethod.Post, "sandbox-store/purchase", elsewhere.SessionTicket,
            new SandboxPurchaseRequest("gettoni_1500"))).Content.ReadFromJsonAsync<StoreReceipt>(Wire.Json))!;
        var validate = await s.SendAsync(HttpMethod.Post, "receipts/validate", p.SessionTicket,
            new ValidateReceiptRequest(receipt.Store, "EUR", 199, receipt.ReceiptJson, receipt.Signature));
        Assert.Equal(ErrorCodes.PurchasesUnavailable, (await TestServer.ErrorOf(validate)).Code);
        // Naming an amount is not enough: Acquisto needs a validated receipt, and the validation
        // above was refused, so the 15000 must not arrive.
        var credit = await s.CallRawAsync(p.SessionTicket, FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = 15000 }, Guid.NewGuid().ToString());
        Assert.Equal(ErrorCodes.NoValidatedReceipt, (await TestServer.ErrorOf(credit)).Code);
        // Still the starting 1000. The ledger sums to the same figure, so the starting coins are
        // booked there too.
        Assert.Equal(1000, await s.BalanceAsync(p.SessionTicket));
        Assert.Equal(1000, await s.LedgerSumAsync(p.PlayerId));
    }

    /// <summary>
    /// Rows with \xff or \xfe use ordinary string literals because raw literals do not process
    /// escapes. A \x escape takes up to four hex digits, so a character 0-9 or a-f typed right
    /// after one would be swallowed into it. The last column only labels a failing row.
    /// </summary>
    public static TheoryData<string, string, string, string> MalformedRequests => new()
    {
        // route, content type, body, what is wrong
        { "functions", "application/json; charset=foo", """{"functionName":"OttieniPremio"}""", "unknown charset" },
        { "functions", "application/json; charset=", """{"functionName":"OttieniPremio"}""", "empty charset" },
        { "functions", "application/json; charset=\"utf-8\"", """{"functionName":"OttieniPremio"}""", "quoted charset" },
        { "functions", "application/json; charset=utf-16", """{"functionName":"OttieniPremio"}""", "another charset" },
        { "user-data", "application/json; charset=latin1", """{"data":{"a":"1"}}""", "another charset" },
        { "functions", "text/plain", """{"functionName":"OttieniPremio"}""", "not JSON" },
        { "functions", "application/json", """{"functionName":"Acquisto","functionParameter":{"Gettoni":1,"Gettoni":2}}""", "duplicate member" },
        { "functions", "application/json", "{\"functionName\":\"Acquisto\",\"functionParameter\":{\"\xff\xfe\":1}}", "member name not UTF-8" },
        { "functions", "application/json", "{\"functionName\":\"Acquisto\",\"functionParameter\":{\"a\":[{\"b\":1,\"b\":2}]}}", "nested duplicate" },
        { "events", "application/json", """{"eventName":"x","body":{"a":1,"a":2}}""", "duplicate member" },
        { "events", "application/json", "{\"eventName\":\"x\",\"body\":{\"\xff\":1}}", "member name not UTF-8" },
        { "login", "application/json", "{\"customId\":\"\xff\xfe\",\"createAccount\":true}", "value not UTF-8" },
        { "functions", "application/json", """{"functionName":""", "truncated" },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedRequests))]
    public async Task A_malformed_request_is_answered_4xx_with_a_reason(string route, string contentType, string body, string fault)
    {
        // With a valid session the request cannot be refused merely for lacking a ticket.
        var p = await S.LoginAsync();
        // Latin-1 keeps each char one byte, so the bodies above can carry bytes that are not UTF-8.
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        // Skips the client's own header parsing, so a value such as an empty charset is sent as
        // written.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var request = new HttpRequestMessage(HttpMethod.Post, $"api/{TestServer.Current}/{route}") { Content = content };
        request.Headers.Add(Wire.SessionHeader, p.SessionTicket);
        request.Headers.Add(Wire.IdempotencyHeader, Guid.NewGuid().ToString());
        var response = await S.Http.SendAsync(request);

        // The faults need not share one status, so the whole 4xx range passes; a 500 from an
        // unhandled parsing error does not.
        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{fault}: {(int)response.StatusCode}");
        var error = await TestServer.ErrorOf(response);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), fault);
        Assert.Equal((int)response.StatusCode, error.Status);
    }

    [SkippableFact]
    public async Task A_download_address_with_an_expiry_out_of_range_is_refused()
    {
        // 253402300800 is one second more than DateTimeOffset.FromUnixTimeSeconds accepts,
        // 9223372036854775807 is the largest long, -1 lies before the epoch, and 1e9 is not
        // written as a plain integer. Each must end in a 403, not in a conversion error that
        // surfaces as a 500.
        foreach (var expires in new[] { "99999999999999", "253402300800", "9223372036854775807", "-1", "1e9" })
        {
            var response = await S.Http.GetAsync($"content/ParoleVietate-1.txt?expires={expires}&sig=00");
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
    }

    [SkippableFact]
    public async Task Refusals_the_framework_makes_itself_carry_a_reason()
    {
        // One path that does not exist and two that do not take the method. ErrorOf must still
        // find a message in the answer.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "no/such/address"), (HttpMethod.Put, "health"), (HttpMethod.Delete, $"api/{TestServer.Current}/login") })
        {
            var response = await S.Http.SendAsync(new HttpRequestMessage(method, path));
            Assert.InRange((int)response.StatusCode, 400, 499);
            Assert.False(string.IsNullOrEmpty((await TestServer.ErrorOf(response)).Message));
        }
    }
}
