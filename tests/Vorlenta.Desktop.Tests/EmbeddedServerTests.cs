/*
 * Starts the embedded server on a temporary folder and buys a coin pack over plain HTTP, in the
 * order a client must follow: log in, read the catalogue, purchase, validate the receipt, then
 * claim the coins. Each step uses what an earlier one returned, such as the session ticket or the
 * receipt. The final balance shows that the whole chain worked.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vorlenta.Desktop.Platform;
using Vorlenta.Protocol;

namespace Vorlenta.Desktop.Tests;

/// <summary>The program's own server, without a window: it is the one server where the sandbox store sells.</summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_server_sells_coin_packs_from_the_sandbox_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder.
            await using var server = await EmbeddedServer.StartAsync(folder);
            using var http = new HttpClient { BaseAddress = server.Address };
            var login = await (await http.PostAsJsonAsync("api/VRLT2/login", new LoginRequest("embedded-" + Guid.NewGuid(), true), Wire.Json))
                .Content.ReadFromJsonAsync<LoginResult>(Wire.Json);

            // Sends one request with the session ticket from the login and fails at once on a
            // non-success status, with path, code and body in the message. The caller can then
            // read the response without checking it.
            async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body = null, string? key = null)
            {
                var request = new HttpRequestMessage(method, "api/VRLT2/" + path);
                request.Headers.Add(Wire.SessionHeader, login!.SessionTicket);
                if (key is not null) request.Headers.Add(Wire.IdempotencyHeader, key);
                // The runtime type is passed because the parameter is a plain object, whose
                // declared type would tell the serializer nothing.
                if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
                var response = await http.SendAsync(request);
                Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                return response;
            }

            var catalog = await (await Send(HttpMethod.Get, "catalog")).Content.ReadFromJsonAsync<CatalogResult>(Wire.Json);
            Assert.True(catalog!.PurchasesAvailable);
            var receipt = await (await Send(HttpMethod.Post, "sandbox-store/purchase", new SandboxPurchaseRequest("gettoni_1500")))
                .Content.ReadFromJsonAsync<StoreReceipt>(Wire.Json);
            // Validation comes before the credit below: the receipt and its signature go back just
            // as the store issued them.
            await Send(HttpMethod.Post, "receipts/validate", new ValidateReceiptRequest(receipt!.Store, "EUR", 199, receipt.ReceiptJson, receipt.Signature));
            // Only this call carries an idempotency key, since it is the one that changes the
            // balance.
            var credit = await (await Send(HttpMethod.Post, "functions",
                new ExecuteFunctionRequest(FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = 1500 }, false), Guid.NewGuid().ToString()))
                .Content.ReadFromJsonAsync<ExecuteFunctionResult>(Wire.Json);
            // A new player's 1000 plus the pack's 1500 makes 2500.
            Assert.Equal(1000 + 1500, credit!.Balance);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
