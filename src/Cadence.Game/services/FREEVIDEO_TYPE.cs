/*
 * Selects what a free-gifts row offers and how it reacts.
 */
namespace Cadence.Game.Services;

public enum FREEVIDEO_TYPE { SONG = 0, BALL = 1, THEME = 2, HOURLY = 3 }
