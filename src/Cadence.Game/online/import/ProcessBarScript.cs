/*
 * Shows import progress as a title, percentage text and slider. Show activates the object,
 * restarts the title's dot animation and passes its value to SetProcess, which later updates call
 * directly.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Import;

/// <summary>The import's progress: an animated title, a percentage and a bar.</summary>
public sealed class ProcessBarScript : Behaviour
{
    public Text txtTitle;
    public Text txtProcess;
    public Slider sliderProcess;
    /// <summary>The device's number format, taken when the bar is made.</summary>
    public NumberFormatInfo format = CultureInfo.CurrentCulture.NumberFormat;

    private Routine dots;

    public void Show(float percent)
    {
        gameObject.SetActive(true);
        if (txtTitle != null)
        {
            txtTitle.text = "Importing";
            if (dots != null) StopCoroutine(dots);
            // The handle is kept so that a second Show replaces the running animation instead of
            // adding another to the same title.
            dots = StartCoroutine(FileSelectorV2Script.Dots(txtTitle, waitFirst: true));
        }
        SetProcess(percent);
    }

    public void SetProcess(float percent)
    {
        // NaN and infinity count as 0, and 1.7 becomes 1; the percent format multiplies by 100, so
        // 0.25 reads as 25 percent.
        float p = Math.Clamp(float.IsFinite(percent) ? percent : 0f, 0f, 1f);
        if (txtProcess != null) txtProcess.text = p.ToString("P", format);
        if (sliderProcess != null) sliderProcess.value = p;
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void OnDisable()
    {
        if (dots != null) { StopCoroutine(dots); dots = null; }
    }
}
