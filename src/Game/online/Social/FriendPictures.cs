using System.Buffers.Binary;
using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Friends' pictures for the rows of a window: a placeholder at once, then the friend's picture once it is
/// downloaded, kept under its address while the window lives. Only pictures of our own social service are
/// fetched (its avatar address under the game server's), only PNG files of at most 256 KB and 512 × 512
/// pixels are shown, and anything else, or a failed download, leaves the placeholder. At most
/// <see cref="MaxKept"/> pictures are kept: a player sending gifts through hundreds of friends, thirty rows at
/// a time, held every one of their pictures (some 67 KB each) until the window closed.
/// </summary>
public sealed class FriendPictures
{
    public const int MaxBytes = 256 * 1024;
    public const int MaxSide = 512;
    /// <summary>Pictures kept at most: the rows of both modes' lists, so that switching back shows them at once.</summary>
    public const int MaxKept = 2 * GiftCredits.MaxRows;
    private const string AvatarPath = "avatar/";

    private readonly MonoBehaviour host;
    // Address -> the picture, or null while it downloads or after it failed.
    private readonly Dictionary<string, Sprite?> userImageCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Image>> waiting = new(StringComparer.Ordinal);
    // Address -> the images it was shown in; the addresses in the order of their last use, the oldest first.
    private readonly Dictionary<string, List<Image>> shownIn = new(StringComparer.Ordinal);
    private readonly LinkedList<string> lastUsed = new();

    /// <param name="host">Runs the downloads; they end with it.</param>
    public FriendPictures(MonoBehaviour host) => this.host = host;

    /// <summary>Shown when a friend has no picture, while it downloads, and when it could not be had.</summary>
    public static Sprite? Placeholder => UiSkin.Get("Icons/Hero");

    /// <summary>Pictures downloaded so far (each address once while it is kept).</summary>
    public int Downloaded { get; private set; }

    /// <summary>Pictures kept now.</summary>
    public int Kept => userImageCache.Values.Count(p => p != null);

    /// <summary>Whether an address is one of our own service's avatar pictures (nothing else is fetched).</summary>
    public static bool IsOwnPicture(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (!Uri.TryCreate(SocialSdk.ServiceUrl + AvatarPath, UriKind.Absolute, out var own)) return false;
        if (uri.Scheme != own.Scheme || !string.Equals(uri.Host, own.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != own.Port
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        var path = uri.AbsolutePath;
        if (!path.StartsWith(own.AbsolutePath, StringComparison.Ordinal)) return false;
        var id = path[own.AbsolutePath.Length..];
        return id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
    }

    /// <summary>The picture of a downloaded file, or null when it is no PNG within the bounds.</summary>
    public static Sprite? Decode(byte[]? bytes, string? contentType)
    {
        if (bytes == null || bytes.Length is 0 or > MaxBytes || contentType != "image/png") return null;
        // The header's size is checked before anything is unpacked: a small file may announce a huge picture.
        if (bytes.Length < 24 || BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)) is not (> 0 and <= MaxSide)
            || BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)) is not (> 0 and <= MaxSide)) return null;
        try
        {
            var png = PngPicture.Read(bytes);
            var texture = Texture2D.FromPixels("Friend", png.Width, png.Height, png.Rgba);
            return Sprite.Create(texture, new Rect(0, 0, png.Width, png.Height), new System.Numerics.Vector2(0.5f, 0.5f));
        }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Shows the placeholder in the image, then the friend's picture when it arrives (if the image still exists).</summary>
    public void Show(FBUser friend, Image icon)
    {
        icon.sprite = Placeholder;
        var url = friend.PictureUrl;
        if (!IsOwnPicture(url))
        {
            if (!string.IsNullOrEmpty(url)) Debug.LogWarning("A friend's picture outside our own service is not fetched");
            return;
        }
        Touch(url!, icon);
        if (userImageCache.TryGetValue(url!, out var known))
        {
            if (known != null) icon.sprite = known;
            else if (waiting.TryGetValue(url!, out var list)) list.Add(icon);
            return;
        }
        userImageCache[url!] = null;
        waiting[url!] = new List<Image> { icon };
        host.StartCoroutine(Download(url!));
    }

    // The address was used now, for this image.
    private void Touch(string url, Image icon)
    {
        if (!shownIn.TryGetValue(url, out var icons)) shownIn[url] = icons = new List<Image>();
        icons.RemoveAll(i => !i.IsAlive());
        icons.Add(icon);
        lastUsed.Remove(url);
        lastUsed.AddLast(url);
    }

    /// <summary>Forgets the pictures used longest ago while more than <see cref="MaxKept"/> are kept; a picture
    /// that a row on show still draws stays.</summary>
    private void Trim()
    {
        var excess = Kept - MaxKept;
        for (var node = lastUsed.First; node != null && excess > 0;)
        {
            var next = node.Next;
            var url = node.Value;
            if (userImageCache.GetValueOrDefault(url) is { } picture
                && !shownIn[url].Any(i => i.IsAlive() && ReferenceEquals(i.sprite, picture)))
            {
                userImageCache.Remove(url);
                shownIn.Remove(url);
                lastUsed.Remove(node);
                excess--;
            }
            node = next;
        }
    }

    private IEnumerator Download(string url)
    {
        var task = World.Current.Http.SendAsync(new HttpTransportRequest("GET", url) { MaxBytes = MaxBytes, Timeout = TimeSpan.FromSeconds(15) });
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.IsCompletedSuccessfully ? task.Result : new HttpTransportResult(null, "Request failed");
        var picture = result.Error == null ? Decode(result.Bytes, result.ContentType) : null;
        if (picture == null) Debug.LogWarning("A friend's picture could not be shown: " + (result.Error ?? "not a PNG picture within " + MaxSide + " pixels"));
        userImageCache[url] = picture;
        if (!waiting.Remove(url, out var icons) || picture == null) yield break;
        Downloaded++;
        foreach (var icon in icons)
            if (icon.IsAlive()) icon.sprite = picture;
        Trim();
    }
}
