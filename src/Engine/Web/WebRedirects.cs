using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Follows HTTP redirects for a client whose handler does not: only to http and https addresses, never from https
/// down to http, at most <see cref="MaxRedirects"/> times. A redirect anywhere else ends the request with an
/// <see cref="HttpRequestException"/> naming the scheme, so a server cannot steer a request to a local file, a script
/// or another protocol's port. Any thread.
/// </summary>
public static class WebRedirects
{
    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 50;

    /// <summary>
    /// Sends <paramref name="request"/> and follows the redirects of its replies; returns the final reply. The caller
    /// keeps owning <paramref name="request"/> and its content, which later hops send again.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpMessageInvoker client, HttpRequestMessage request, HttpCompletionOption completion, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(request);
        HttpRequestMessage current = request;
        try
        {
            for (int hop = 0; ; hop++)
            {
                HttpResponseMessage response = client is HttpClient http
                    ? await http.SendAsync(current, completion, token).ConfigureAwait(false)
                    : await client.SendAsync(current, token).ConfigureAwait(false);
                Uri? target = RedirectTarget(response, current.RequestUri!);
                if (target is null)
                {
                    return response;
                }

                int status = (int)response.StatusCode;
                response.Dispose();
                if (hop >= MaxRedirects)
                {
                    throw new HttpRequestException("Too many redirects (more than " + MaxRedirects.ToString(CultureInfo.InvariantCulture) + ").");
                }

                if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                {
                    throw new HttpRequestException("Redirect to an unsupported scheme: " + target.Scheme);
                }

                if (current.RequestUri!.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
                {
                    throw new HttpRequestException("Redirect from https to http refused.");
                }

                HttpRequestMessage next = NextRequest(current, target, status);
                Release(current, request);
                current = next;
            }
        }
        finally
        {
            Release(current, request);
        }
    }

    // A hop's message shares the caller's content, which the caller disposes with its own request.
    private static void Release(HttpRequestMessage hop, HttpRequestMessage original)
    {
        if (!ReferenceEquals(hop, original))
        {
            hop.Content = null;
            hop.Dispose();
        }
    }

    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        switch (response.StatusCode)
        {
            case HttpStatusCode.MultipleChoices:
            case HttpStatusCode.MovedPermanently:
            case HttpStatusCode.Found:
            case HttpStatusCode.SeeOther:
            case HttpStatusCode.TemporaryRedirect:
            case HttpStatusCode.PermanentRedirect:
                break;
            default:
                return null;
        }

        Uri? location = response.Headers.Location;
        if (location is null)
        {
            if (response.Headers.NonValidated.Contains("Location"))
            {
                throw new HttpRequestException("Redirect to an address that cannot be read.");
            }

            return null;
        }

        if (!location.IsAbsoluteUri)
        {
            return new Uri(from, location);
        }

        if (string.IsNullOrEmpty(location.Scheme))
        {
            throw new HttpRequestException("Redirect to an address without a scheme.");
        }

        return location;
    }

    private static HttpRequestMessage NextRequest(HttpRequestMessage current, Uri target, int status)
    {
        // 301, 302 and 300 turn a POST into a GET, 303 turns anything but HEAD into one; 307 and 308 keep both.
        bool toGet = (status == 303 && current.Method != HttpMethod.Head)
            || (status is 300 or 301 or 302 && current.Method == HttpMethod.Post);
        var next = new HttpRequestMessage(toGet ? HttpMethod.Get : current.Method, target) { Version = current.Version, VersionPolicy = current.VersionPolicy };
        foreach (KeyValuePair<string, IEnumerable<string>> header in current.Headers)
        {
            // Credentials stay with the address they were given for.
            if (!header.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) && !header.Key.Equals("Host", StringComparison.OrdinalIgnoreCase))
            {
                next.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        if (!toGet)
        {
            next.Content = current.Content;
        }

        return next;
    }
}
