/*
 * Tells setFireBaseGetScoresCallBack's failure handler a user id, not an error.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseGetScoresFailedCallBack(string userid);
