namespace Cadence.Game.Services;

/// <summary>Steps of a rewarded video; the names are part of the video event names.</summary>
public enum AD_STATE { request, request_success, request_failed, show_ready, show, show_notready, show_failed, click, finish, special }
