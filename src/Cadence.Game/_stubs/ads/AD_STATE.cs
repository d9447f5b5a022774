namespace Cadence.Game;

// Stub until the analytics hub lands: steps of an ad, part of the event names.
public enum AD_STATE
{
    request, request_success, request_failed, show_ready, show, show_notready, show_failed, click, finish, special,
}
