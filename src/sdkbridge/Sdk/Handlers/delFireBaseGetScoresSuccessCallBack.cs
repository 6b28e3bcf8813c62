/*
 * Hands score data, as one text, to setFireBaseGetScoresCallBack's success handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseGetScoresSuccessCallBack(string data);
