/*
 * Carries the join answer, as one text, to setJoinActiveCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delJoinActiveCallback(string nSucJsonData);
