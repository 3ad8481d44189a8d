using Engine;

namespace Client;

/// <summary>
/// Downloads pictures into sprites, and lets the player pick a picture file for an upload: it is shown at once
/// and its Base64 text goes into the matching slot of <see cref="SpriteManager"/>.
/// </summary>
public class ImageUtil : Component
{
    private static ImageUtil? _kept;
    public static ImageUtil? _instance => _kept;

    public const long MaxImageBytes = 10_485_760;

    /// <summary>Allocated memory past which a table's picture download gives unused memory back at once (1 GiB).</summary>
    public const long MemoryCeiling = 1L << 30;

    // The ceiling in force, and how often memory was given back; a test lowers the one to see the other grow.
    internal static long memoryCeiling = MemoryCeiling;
    internal static int memoryReclaims;

    /// <summary>Gives unused memory back when the process holds more than <see cref="MemoryCeiling"/>.</summary>
    public static void FreeMemoryIfLarge()
    {
        if (GC.GetTotalMemory(false) <= memoryCeiling) return;
        GC.Collect();
        Interlocked.Increment(ref memoryReclaims);
    }

    /// <summary>Set once the welcome banner has been shown in this run.</summary>
    public bool bannerloaded;

    public override void Awake() => Kept.Claim(ref _kept, this);

    public override void OnDestroy() => Kept.Release(ref _kept, this);

    /// <summary>
    /// A sprite of the picture at the address, or none. No request goes out for an empty address, a bare folder
    /// ("…/") or a last segment of dots only ("…/..", which would ask for the folder above).
    /// </summary>
    public async Task<Sprite?> GetSpriteFromURLAsync(string? url)
    {
        if (string.IsNullOrEmpty(url) || Configuration.IsNoFileName(url[(url.LastIndexOf('/') + 1)..])) return null;
        try
        {
            var reply = await Web.GetBytes(url, MaxImageBytes);
            if (reply.Error != null || !reply.IsSuccess || reply.Bytes.Length == 0)
            {
                var status = StatusMessage(reply);
                Debug.LogWarning("Download failed: " + status);
                throw new ImageDownloadException(status);
            }
            Texture2D? texture;
            try
            {
                Debug.Log("Image data received. Processing...");
                texture = Texture2D.Decode(reply.Bytes);
            }
            catch (Exception e)
            {
                Debug.LogError("Error processing image: " + e.Message);
                throw;
            }
            if (texture == null) throw new ImageDownloadException("Failed to load texture from image data.");
            Debug.Log("Image loaded successfully.");
            return Sprite.Create(texture);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Error downloading image from " + Web.LogAddress(url) + ": " + e.Message);
            return null;
        }
    }

    private static string StatusMessage(WebResponse reply)
    {
        if (reply.Error != null) return reply.Error;
        if (reply.Status == 0) return "Unknown error";
        var reason = Enum.IsDefined(typeof(System.Net.HttpStatusCode), reply.Status)
            ? System.Text.RegularExpressions.Regex.Replace(((System.Net.HttpStatusCode)reply.Status).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "";
        return ("HTTP/1.1 " + reply.Status + " " + reason).TrimEnd();
    }

    /// <summary>Upload targets and the slot each fills; the placeholder is hidden for all but "profile" and "ticket".</summary>
    private static readonly Dictionary<string, (Action<SpriteManager, string> store, bool hidePlaceholder)> Targets = new()
    {
        ["profile"] = ((m, b) => m.base64forimgrofile = b, false),
        ["passbook"] = ((m, b) => m.base64forimgpassbook = b, true),
        ["ticket"] = ((m, b) => m.base64forimgeforticket = b, false),
        ["adhar"] = ((m, b) => m.base64forimgaadhar = b, true),
        ["pan"] = ((m, b) => m.base64forimgpan = b, true),
        ["qr"] = ((m, b) => m.base64forimgcrypto = b, true),
        ["manual_ss"] = ((m, b) => m.base64forimgmanualss = b, true),
        ["usdt_screenshort"] = ((m, b) => m.base64forimgeforusdt = b, true),
    };

    /// <summary>
    /// Opens the picture picker for the target; the result is applied later on the main thread. <paramref name="done"/>
    /// then hears whether a picture was taken (false when the player cancelled or the file was unusable).
    /// </summary>
    public void OpenGallery(string target, Image? img, GameObject? logo_img, Action<bool>? done = null)
    {
        if (!FilePicker.CanPick) CommonUtil.ShowToast(NoFileDialog);
        FilePicker.PickImage(path =>
        {
            bool taken = ApplyPick(target, img, logo_img, path);
            done?.Invoke(taken);
        }, MainThread.Post);
    }

    public const string NoFileDialog = "No file chooser on this computer: install zenity or kdialog to pick a picture";
    public const string NotAPicture = "That file is not a picture: choose a PNG or JPEG file";

    internal static bool ApplyPick(string target, Image? img, GameObject? logo_img, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!File.Exists(path))
        {
            Debug.LogError("File does not exist at path: " + path);
            return false;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Debug.LogError("File could not be read at path: " + path + " (" + e.Message + ")");
            return false;
        }
        var texture = Texture2D.Decode(bytes);
        if (texture == null)
        {
            // Not a picture: nothing changes, the player can pick again.
            Debug.LogError("Picked file is not an image: " + path);
            CommonUtil.ShowToast(NotAPicture);
            return false;
        }
        if (!Targets.TryGetValue(target ?? "", out var t))
        {
            Debug.LogError("Unknown image name: " + target);
            return false;
        }
        var sprite = Sprite.Create(texture);
        var base64 = Convert.ToBase64String(bytes);
        if (img.IsAlive()) img!.sprite = sprite;
        var slots = SpriteManager.Instance;
        if (slots.IsAlive())
        {
            t.store(slots!, base64);
            if (target == "profile") slots!.profile_image = sprite;
        }
        if (t.hidePlaceholder && logo_img.IsAlive()) logo_img!.SetActive(false);
        return true;
    }
}

public sealed class ImageDownloadException : Exception
{
    public ImageDownloadException(string message) : base(message) { }
}
