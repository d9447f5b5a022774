using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The first-start picker (popup "SlideManager"): three pages, one of them the artist or the
/// genre picker. Next on the last page saves the choice and starts the first run's tutorial, so
/// the record exists even when the player picked nothing.
/// </summary>
public class SubscriptionCatalogue : Behaviour
{
    public List<RectTransform> slides = new();
    public int currentSlide;
    public float slideWith = 480f;
    public RectTransform container;
    public GameObject nextButton;
    /// <summary>The way back to the previous page; hidden on the first.</summary>
    public GameObject backButton;
    public ArtistController artistContainer;
    public GenreController genreContainer;
    /// <summary>Game time when the picker opened.</summary>
    public float lastTime;

    public const float SlideTime = 0.4f;
    public const float HideLeftPageAfter = 0.5f;

    protected override void Start()
    {
        for (int i = 1; i < slides.Count; i++)
        {
            if (!slides[i].IsAlive()) continue;
            slides[i].gameObject.SetActive(false);
            slides[i].anchoredPosition = new Vector2(slideWith * i, slides[i].anchoredPosition.Y);
        }
        currentSlide = 0;
        ShowBack();
        AnalyticHelper.Subscription_Catalogue_Show(1);
        lastTime = Time.time;
        bool artist = IsCatalogueArtist();
        if (artistContainer.IsAlive()) artistContainer.SetActive(artist);
        if (genreContainer.IsAlive()) genreContainer.SetActive(!artist);
        AnalyticHelper.SetLocation(LOCATION_NAME.CATALOGUE);
    }

    /// <summary>True only for exactly "Artist": the built-in "artist" picks the genres.</summary>
    public static bool IsCatalogueArtist() =>
        (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).SubscriptionCatalogue_Type == "Artist";

    public ArtistController ArtistContainer() => artistContainer;

    public void NextSlide()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        int page = currentSlide + 1;
        AnalyticHelper.Subscription_Catalogue_ButtonClick("next" + page);
        AnalyticHelper.Subscription_Catalogue_Close(page, (int)(Time.time - lastTime));
        if (currentSlide >= slides.Count - 1)
        {
            if (nextButton.IsAlive()) nextButton.SetActive(false);
            SaveConfigCatalogue();
            LoadingScript.GoToTutorial();
            return;
        }
        int left = currentSlide;
        currentSlide++;
        ShowPage(currentSlide);
        Transition(left);
        ShowBack();
        AnalyticHelper.Subscription_Catalogue_Show(currentSlide + 1);
    }

    public void PreviousSlide()
    {
        if (currentSlide <= 0) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        int left = currentSlide;
        currentSlide--;
        ShowPage(currentSlide);
        Transition(left);
        ShowBack();
    }

    public void SaveConfigCatalogue()
    {
        if (IsCatalogueArtist())
        {
            if (artistContainer.IsAlive()) artistContainer.SaveData();
        }
        else if (genreContainer.IsAlive()) genreContainer.SaveData();
    }

    private void ShowBack()
    {
        if (backButton.IsAlive()) backButton.SetActive(currentSlide > 0);
    }

    private void ShowPage(int i)
    {
        if (i >= 0 && i < slides.Count && slides[i].IsAlive()) slides[i].gameObject.SetActive(true);
    }

    private void Transition(int leftPage)
    {
        if (!container.IsAlive()) return;
        container.TweenKill();
        container.TweenLocalMoveX(-slideWith * currentSlide, SlideTime).SetEase(Ease.OutExpo);
        StartCoroutine(HideLater(leftPage));
    }

    private IEnumerator HideLater(int page)
    {
        yield return new WaitForSeconds(HideLeftPageAfter);
        // A quick way back to that page keeps it.
        if (currentSlide == page || page < 0 || page >= slides.Count || !slides[page].IsAlive()) yield break;
        slides[page].gameObject.SetActive(false);
    }
}
