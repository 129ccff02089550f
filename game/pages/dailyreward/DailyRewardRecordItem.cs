using System.Numerics;
using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// One row of the reward records: a masked nick name, the time and the avatar. Avatars come from other players'
/// accounts, so only http(s) pictures are fetched (the network resource manager caps their size) and any failure
/// keeps the default avatar.
/// </summary>
public sealed class DailyRewardRecordItem : Component, IBindCom
{
    public const string PATH = "DailyReward/DailyRewardRecordItem";

    /// <summary>Longest nick name shown; a longer one is cut.</summary>
    public const int MaxNameLength = 12;

    private Label? name_txtpro = null;
    private Label? time_txtpro = null;
    private Image? avtar_img = null;

    public DailyRewardRecordInfo? info { get; private set; }

    /// <summary>The avatar download of the last <see cref="Init"/>; completes when it has been shown or dropped.</summary>
    public Task AvatarLoad { get; private set; } = Task.CompletedTask;

    public static DailyRewardRecordItem Get(Node node) => ComBinder.GetItem<DailyRewardRecordItem>(node);

    public void BindCom() => ComBinder.Bind(this, Node);

    public void Init(DailyRewardRecordInfo info)
    {
        this.info = info;
        var name = info.nick_name ?? "";
        if (name_txtpro != null) name_txtpro.Text = name.Length > MaxNameLength ? name[..MaxNameLength] : name;
        if (time_txtpro != null) time_txtpro.Text = info.time ?? "";
        AvatarLoad = LoadAvatar(info.avatar ?? "");
    }

    private async Task LoadAvatar(string url)
    {
        if (url.Length == 0) return;
        if (!IsWebUrl(url))
        {
            MDebug.LogWarning("DailyRewardRecordItem: avatar is not an http(s) picture; the default is kept");
            return;
        }
        var manager = NetResManager.Instance;
        if (manager == null) return;
        try
        {
            var texture = await manager.LoadTexture(url, true);
            if (texture == null || IsDestroyed || avtar_img == null || info?.avatar != url) return;
            avtar_img.Sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), pivot: new Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            MDebug.LogWarning("DailyRewardRecordItem: avatar not loaded: {0}", e.Message);
        }
    }

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
