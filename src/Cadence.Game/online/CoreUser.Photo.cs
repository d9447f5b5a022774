using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

public partial class CoreUser
{
    /// <summary>
    /// Routine: shows the picture at <paramref name="url"/> in <paramref name="image"/> (the whole
    /// picture, white, so no tint of the placeholder colours it). A failed download or a picture that
    /// does not decode leaves the image as it was. <paramref name="shown"/> runs once the picture is in.
    /// </summary>
    public IEnumerator UpdateProfilePhoto(string url, Image image, Action<Sprite> shown = null) =>
        ProfilePhoto.Download(url, sprite =>
        {
            if (!image.IsAlive()) return;
            if (shown != null) shown(sprite);
            else
            {
                image.sprite = sprite;
                image.color = Color.white;
            }
        });
}
