/*
 * Signals failure without any argument; paired with a success handler in
 * setFireBaseInfoboxGetUpdateCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseInfoboxGetUpdateFailedCallBack();
