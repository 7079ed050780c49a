using System.Net.Http.Headers;

namespace Blinker.Media;

/// <summary>One part of a multipart form: a text value, or a file with its name and content type.</summary>
public sealed record WebFormPart(string Name, string? Text, byte[]? Data = null, string? FileName = null, string? ContentType = null)
{
    public bool IsFile => Data != null;
}

/// <summary>A multipart form, its parts in the order they are sent.</summary>
public sealed class WebForm
{
    public readonly List<WebFormPart> Parts = new();

    public WebForm AddField(string name, string value) { Parts.Add(new WebFormPart(name, value)); return this; }

    public WebForm AddFile(string name, byte[] data, string fileName, string contentType)
    {
        Parts.Add(new WebFormPart(name, null, data, fileName, contentType));
        return this;
    }

    public WebFormPart? Part(string name) => Parts.Find(p => p.Name == name);
}

/// <summary>
/// Posts forms over HTTP. The request runs in the background; the caller's routine polls the task once a frame, so
/// nothing of the game runs off the main thread.
/// </summary>
public static class WebFormPoster
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Posts the form; the task gives null on success, else the error text. The answer's body is not read.</summary>
    public static async Task<string?> Post(string url, WebForm form)
    {
        try
        {
            using var content = new MultipartFormDataContent();
            foreach (var p in form.Parts)
            {
                if (!p.IsFile) { content.Add(new StringContent(p.Text ?? ""), p.Name); continue; }
                var file = new ByteArrayContent(p.Data!);
                if (p.ContentType != null) file.Headers.ContentType = MediaTypeHeaderValue.Parse(p.ContentType);
                content.Add(file, p.Name, p.FileName ?? p.Name);
            }
            using var response = await Client.PostAsync(url, content).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or FormatException)
        {
            return e.Message;
        }
    }
}
