/*
 * Declares the callback shapes through which SDK operations hand their outcome to the caller.
 * Those that take an error put it first and declare it non-null: success is a value with code "0",
 * so a handler tests IsNone or IsOccurred, not null. Payloads marked nullable need a null check of
 * their own before use.
 */
using QPL.Modules.Account;
using QPL.Modules.Agreement;

namespace QPL.Core;

// The SDK's callbacks. Each runs on the main thread, later, unless the entry point says at once.

public delegate void QPLInitializationDelegate(QPLError error);

public delegate void QPLOnPreparedCallback(QPLError error);

public delegate void QPLSigningDelegate(QPLError error);

public delegate void QPLRestoreCompletedTransactionsDelegate(QPLError error);

public delegate void QPLInGameReportingDelegate(QPLError error);

public delegate void QPLTSHShowResultDelegate(QPLError error);

public delegate void QPLOnLoginedDevicesManagerPanelShowDelegate(QPLError error);

public delegate void QPLInitializeSubModuleDelegate();

public delegate void QPLOnLoginedDevicesManagerPanelCloseDelegate();

public delegate void QPLAccountLoginCheckDelegate(QPLError error, QPLAccountLoginResult? result);

public delegate void QPLAppleLoginCheckDelegate(QPLError error, QPLAppleLoginResult? result);

/// <summary>
/// hasBound has no value for "unknown", so read it only once error.IsNone() holds; false beside an
/// error proves nothing about the binding.
/// </summary>
public delegate void QPLGuestLoginCheckingDelegate(QPLError error, bool hasBound, string userId);

public delegate void QPLThirdPartyAccountLoginCheckDelegate(QPLError error, bool hasBound, string userId);

public delegate void QPLAccountLoginDelegate(QPLError error, QPLSession? session, string bannedUserId);

public delegate void QPLLoadUserProfileDelegate(QPLError error, QPLUserProfile? userProfile);

public delegate void QPLThirdPartyAccountBindDelegate(QPLError error, string userId);

public delegate void QPLRequestWebSSOTokenCompleteDelegate(QPLError error, string token);

/// <summary>
/// Only status may be null; both lists are declared non-null, so a caller with nothing to list
/// passes empty ones.
/// </summary>
public delegate void QPLCheckAgreementsPendingSigningDelegate(QPLError error, QPLAgreementSigningStatus? status, List<string> agreed, List<string> disagreed);

public delegate void QPLRestoreAllAgreementsDelegate(QPLError error, List<QPLAgreement>? agreements);

public delegate void QPLTranslateFailDelegate(QPLError error, List<QPLTranslationSource> sources);

public delegate void QPLTranslateSingleTextSuccessDelegate(QPLTranslation translation);

public delegate void QPLTSHUnreadMessageCountDelegate(int count);

public delegate void QPLSurveyResultDelegate(QPLSurveyResult result);

public delegate void QPLGetUserSurveyStatus(QPLError error, QPLUserSurveyState? state);

public delegate void QPLOperationsCompleteDelegate(bool success);

/// <summary>
/// Takes QPLModuleError, which is unrelated to QPLError: the handler asks IsSuccess(), and there is
/// no wrapped base error to read.
/// </summary>
public delegate void QPLBlacklistedPreparedCallBack(QPLModuleError error);
