/*
 * Tells setAdFetchCallBack's failure handler which ad type was not fetched.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delfetchFailedAdCallBack(string adtype);
