using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stubs of members other work owns, written as extensions so the real members win once they exist.
public static class BrowserNeighbourStubs
{
    private static string categorySource;

    extension(UserEntry)
    {
        /// <summary>Stub: adds a song to the favourites list and stores it.</summary>
        public static void SaveFavorite(string path)
        {
            var list = UserEntry.GetFavoriteList();
            if (string.IsNullOrEmpty(path) || list.Contains(path)) return;
            list.Add(path);
            PlayerPrefs.SetString("favoriteList", string.Join(",", list));
        }

        /// <summary>Stub: removes a song from the favourites list and stores it.</summary>
        public static void RemoveFavorite(string path)
        {
            var list = UserEntry.GetFavoriteList();
            if (!list.Remove(path)) return;
            PlayerPrefs.SetString("favoriteList", string.Join(",", list));
        }
    }

    extension(AnalyticHelper)
    {
        /// <summary>Stub: where the next song start was chosen (song path followed by the tag).</summary>
        public static string song_category_source
        {
            get => categorySource;
            set => categorySource = value;
        }
    }

    extension(HomeManager home)
    {
        /// <summary>Stub: the home background crossfade.</summary>
        public void TransitionBackground(Sprite sprite) { }
    }
}
