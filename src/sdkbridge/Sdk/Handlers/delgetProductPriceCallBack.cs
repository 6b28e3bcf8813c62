/*
 * Types the price handler of the _IOS purchase setters, whose bodies are empty.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delgetProductPriceCallBack(string ret_purchaseid, string currencyshortname, string productprice, int ifgetproduct_success);
