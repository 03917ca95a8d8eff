namespace MissingPiece.Authoring.Sheets;

using Google.Apis.Http;
using MissingPiece.Engine.Services;

/// <summary>
/// The token exchange's HTTP clients: Google's own request pipeline over the guarded handler. A
/// redirect the guard refuses becomes a failed request here: the credential reads any other answer
/// as a token error body, and a redirect has none.
/// </summary>
internal sealed class GuardedSheetsClients : HttpClientFactory
{
    protected override HttpMessageHandler CreateHandler(CreateHttpClientArgs args) => new RefusedRedirectFails(GuardedRedirects.CreateHandler());

    private sealed class RefusedRedirectFails(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400)
            {
                int code = (int)response.StatusCode;
                response.Dispose();
                throw new HttpRequestException($"HTTP {code}: its redirect is not followed (see the log)");
            }
            return response;
        }
    }
}
