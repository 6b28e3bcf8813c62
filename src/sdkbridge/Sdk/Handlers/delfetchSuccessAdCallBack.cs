/*
 * Tells setAdFetchCallBack's success handler which ad type was fetched.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delfetchSuccessAdCallBack(string adtype);
