namespace Tavlora.Game.Platform;

/// <summary>
/// The game backend's clock, offered by backends that have one. It is the clock that stamps every
/// record entry (<see cref="UserDataRecord.LastUpdated"/>), so the time since an entry was written can be
/// told without trusting the device's calendar. Answers exactly once, on the engine's main thread.
/// </summary>
public interface IServerTime
{
    void GetServerTime(Action<DateTimeOffset> onSuccess, Action<BackendError> onError);
}
