/*
 * Declares an int answer for the handler that setFireBaseInfoboxIsNeedUpdateCallBack registers.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseInfoboxIsNeedUpdateCallBack(int nNeedUpdate);
