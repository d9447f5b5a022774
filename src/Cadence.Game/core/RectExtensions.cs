/*
 * Sets one edge or coordinate of a rectangle and keeps its X values as they are.
 */
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>Offsets of rectangles stretched on both axes, and the anchored y of top-anchored ones.</summary>
public static class RectExtensions
{
    public static void SetRectStretchStretchBottom(this RectTransform rtf, float distance) =>
        rtf.offsetMin = new Vector2(rtf.offsetMin.X, distance);

    /// <summary>
    /// Y grows upwards, so the inset is negated: a distance of 20 stores -20 and lowers the top
    /// edge by 20.
    /// </summary>
    public static void SetRectStretchStretchTop(this RectTransform rtf, float distance) =>
        rtf.offsetMax = new Vector2(rtf.offsetMax.X, -distance);

    public static float GetRectStretchTopPosY(this RectTransform rtf) => rtf.anchoredPosition.Y;

    /// <summary>
    /// Also resets the anchored Z to 0.
    /// </summary>
    public static void SetRectStretchTopPosY(this RectTransform rtf, float distance) =>
        rtf.anchoredPosition3D = new Vector3(rtf.anchoredPosition.X, distance, 0f);
}
