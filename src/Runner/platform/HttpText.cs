using System.Net.Http;

namespace Runner.Platform;

/// <summary>What a finished text request brought back: the body on success, or why it failed.</summary>
public sealed record HttpTextAnswer(bool Succeeded, int StatusCode, string Text, string? Error)
{
    public static HttpTextAnswer Failed(string error, int statusCode = 0) => new(false, statusCode, "", error);
}

/// <summary>
/// A text request under way. The game polls <see cref="IsDone"/> from its frames; nothing ever waits
/// on it, so the scene keeps drawing and answering input while the request runs.
/// </summary>
public sealed class HttpTextRequest
{
    readonly Task<HttpTextAnswer> task;

    public HttpTextRequest(Task<HttpTextAnswer> task) => this.task = task;

    public bool IsDone => task.IsCompleted;

    /// <summary>The answer once <see cref="IsDone"/>; a request that threw counts as failed.</summary>
    public HttpTextAnswer? Answer => !task.IsCompleted ? null
        : task.IsCompletedSuccessfully ? task.Result
        : HttpTextAnswer.Failed(task.Exception?.GetBaseException().Message ?? "cancelled");
}

/// <summary>HTTP GET of a small text resource, bounded in time and size.</summary>
public interface IHttpText
{
    /// <summary>Starts a GET and returns at once; the request ends, one way or the other, within <paramref name="bound"/>.</summary>
    HttpTextRequest Get(string url, TimeSpan bound);
}

/// <summary>The real client: one shared connection pool, a time bound per request and a cap on the body's size.</summary>
public sealed class HttpTextClient : IHttpText
{
    /// <summary>A date answer is a few dozen bytes; anything far larger is not what was asked for.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    static readonly Lazy<HttpClient> client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each request carries its own bound.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    });

    public HttpTextRequest Get(string url, TimeSpan bound)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpTextRequest(Task.FromResult(HttpTextAnswer.Failed($"not an http or https address: '{url}'")));
        // Started off the game's thread: even name resolution never holds up a frame.
        return new HttpTextRequest(Task.Run(() => Fetch(uri, bound)));
    }

    static async Task<HttpTextAnswer> Fetch(Uri uri, TimeSpan bound)
    {
        using var cancel = new CancellationTokenSource(bound);
        try
        {
            using var response = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return HttpTextAnswer.Failed($"HTTP {status} {response.ReasonPhrase}", status);
            var text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            return new HttpTextAnswer(true, status, text, null);
        }
        catch (OperationCanceledException)
        {
            return HttpTextAnswer.Failed($"no answer within {bound.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return HttpTextAnswer.Failed(e.Message);
        }
    }
}
