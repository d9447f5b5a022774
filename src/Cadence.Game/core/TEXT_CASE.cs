namespace Cadence.Game.Core;

/// <summary>How a localized label adjusts the case of its text.</summary>
public enum TEXT_CASE { NONE = 0, UPPER_CASE = 1, lower_case = 2, Sentence_case = 3, Capitalized_Case = 4 }
