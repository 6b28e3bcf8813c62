/*
 * Carries a new intent's data, as one text, to setOnNewIntentCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delOnNewIntentCallback(string data);
