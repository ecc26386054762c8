/*
 * Listens for return-code events from Awake to OnDestroy and shows each as a message, dropping a
 * repeat of the latest code unless the event allows it.
 */
using Engine.Core;
using Sorvane.Core.Events;
using Sorvane.Core.Log;

namespace Game;

/// <summary>Turns the SDK's and the server's return codes into messages for the player.</summary>
public sealed class ReturnCodeController : MonoBehaviour
{
    /// <summary>
    /// Only the latest code is remembered: of 5, 5, 7, 5 just the second 5 is dropped.
    /// </summary>
    private uint _lastCode;

    protected override void Awake() => ShowReturnCode.On(OnShowReturnCode);

    protected override void OnDestroy() => ShowReturnCode.Off(OnShowReturnCode);

    private void OnShowReturnCode(ShowReturnCode e)
    {
        if (e.code == _lastCode && !e.allowSameCode)
        {
            return;
        }

        _lastCode = e.code;
        Logger.DebugLogWarning("Return code " + e.code, "ReturnCode");
        ShowConfirm.FireShowMessage("Code " + e.code);
    }
}
