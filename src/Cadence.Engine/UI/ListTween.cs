namespace Cadence.Engine.UI;

/// <summary>How <see cref="RecyclingListView.JumpToDataIndex"/> moves: at once, or at an even pace over its time.</summary>
public enum ListTween { Immediate, Linear }
